using System.Text;

namespace Kelvo.Benchmarks.Fuzz;

/// <summary>
/// One parser under fuzzing: its valid seeds, how inputs are made from them, and one run of the
/// parser on an input. A run catches the outcomes the parser's contract allows (its protocol
/// exception, a clean refusal) and counts them; anything else it lets through is a crash, and a
/// broken property is thrown as <see cref="FuzzInvariantException"/>.
/// </summary>
public abstract class FuzzTarget : IAsyncDisposable
{
    private readonly Dictionary<string, long> _stats = [];

    public abstract string Name { get; }

    /// <summary>What is fuzzed, in a few words, for the report.</summary>
    public abstract string Description { get; }

    /// <summary>Inputs run at once; 1 runs them one after another on one thread.</summary>
    public virtual int Parallelism => 1;

    public virtual int MaxLength => 4096;

    /// <summary>Valid inputs the mutations start from.</summary>
    protected abstract IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>Whether the seeds are JSON texts, which get structural mutations too.</summary>
    protected virtual bool IsJson => false;

    /// <summary>Member names the JSON mutations add (taken from the seeds when null).</summary>
    protected virtual IReadOnlyList<string>? JsonNames => null;

    /// <summary>Counts of outcomes by name, for the report.</summary>
    public IReadOnlyDictionary<string, long> Stats
    {
        get
        {
            lock (_stats)
                return new Dictionary<string, long>(_stats);
        }
    }

    public virtual Task SetupAsync(int seed, string workDirectory) => Task.CompletedTask;

    /// <summary>The next input: a mutated seed most of the time, random bytes now and then.</summary>
    public virtual byte[] NextInput(long index, Mutator mutator)
    {
        var seeds = Seeds;
        var random = mutator.Random;
        var pick = random.Next(20);
        if (pick == 0)
            return mutator.RandomBytes(MaxLength);
        var seed = seeds[random.Next(seeds.Count)];
        if (pick == 1)
            return seed;
        if (IsJson && pick < 12)
            return Encoding.UTF8.GetBytes(mutator.MutateJson(Encoding.UTF8.GetString(seed), JsonNames ?? Names(), MaxLength));
        return mutator.MutateBytes(seed, seeds, MaxLength);
    }

    public abstract ValueTask RunAsync(byte[] input);

    public ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return DisposeCoreAsync();
    }

    /// <summary>What a target holds (servers, clients, sinks) is released here.</summary>
    protected virtual ValueTask DisposeCoreAsync() => ValueTask.CompletedTask;

    protected void Count(string outcome)
    {
        lock (_stats)
            _stats[outcome] = _stats.GetValueOrDefault(outcome) + 1;
    }

    private List<string>? _names;

    /// <summary>Member names found in the seeds.</summary>
    protected IReadOnlyList<string> Names()
    {
        if (_names is not null)
            return _names;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var seed in Seeds)
        {
            try
            {
                Collect(System.Text.Json.Nodes.JsonNode.Parse(seed), names);
            }
            catch (System.Text.Json.JsonException)
            {
            }
        }
        return _names = [.. names];
    }

    private static void Collect(System.Text.Json.Nodes.JsonNode? node, HashSet<string> names)
    {
        switch (node)
        {
            case System.Text.Json.Nodes.JsonObject obj:
                foreach (var (name, child) in obj)
                {
                    names.Add(name);
                    Collect(child, names);
                }
                break;
            case System.Text.Json.Nodes.JsonArray array:
                foreach (var child in array)
                    Collect(child, names);
                break;
        }
    }
}
