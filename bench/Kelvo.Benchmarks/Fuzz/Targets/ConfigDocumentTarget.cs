using System.Text;
using Kelvo.Client.Server;
using Kelvo.Wire.Config;

namespace Kelvo.Benchmarks.Fuzz.Targets;

/// <summary>
/// The configuration document as the client decodes what the endpoint answered or what it had
/// stored: Base64, AES-256-GCM, then the JSON document and the check that it names the servers.
/// Half the inputs are mutated documents as they travel (the text, so mostly refused by the
/// authentication); half are mutated JSON that is then encrypted with the right key, so that
/// the JSON decoding itself is fuzzed. The decoder must answer true or false, never throw, and the
/// judgement of a decoded document's roots must be total and no looser once https was seen.
/// </summary>
public sealed class ConfigDocumentTarget : FuzzTarget
{
    private static readonly string[] s_documents =
    [
        """{"IsShowCustomerCare":true,"DomainConfig":{"RootUrl":"http://127.0.0.1:5080/oravel/api/oravel/","ChatHubUrl":"http://127.0.0.1:5080/chatserver/chatHub","ServerVoiceAddress":"127.0.0.1","ServerVoicePort":4001}}""",
        """{"assetBundleUrl":"http://x/","domainConfig":{"rootUrl":"http://h/api/","serverVoiceAddress":"10.0.0.1","serverVoicePort":64738},"isShowAgency":false,"inReview":1}""",
        """{"DomainConfig":{"RootUrl":"http://h/","ServerVoiceAddress":"h"},"Unknown":[1,{"a":null}],"InReview":2147483647}""",
        """{"DomainConfig":{"RootUrl":"https://api.example/oravel/api/oravel/","ChatHubUrl":"https://api.example/chatserver/chatHub","ServerVoiceAddress":"voice.example","ServerVoicePort":4001}}""",
        """{"DomainConfig":{"RootUrl":"http://127.0.0.1@api.example/","ChatHubUrl":"ws://[::1]/h","ServerVoiceAddress":"h"}}""",
        """{"DomainConfig":null}""",
    ];

    private string _key = "";
    private byte[][] _plainSeeds = [];
    private byte[][] _sealedSeeds = [];
    private bool _sealNext;

    public override string Name => "config";

    public override string Description => "configuration document: mutated encrypted texts, and mutated JSON encrypted with the right key";

    public override int MaxLength => 8192;

    protected override IReadOnlyList<byte[]> Seeds => _sealNext ? _plainSeeds : _sealedSeeds;

    protected override bool IsJson => _sealNext;

    public override Task SetupAsync(int seed, string workDirectory)
    {
        // A key of the seed's, so that a saved encrypted input opens again in a later run.
        var key = new byte[AesGcm256Utils.KEY_BIT_SIZE / 8];
        new Random(seed).NextBytes(key);
        _key = Convert.ToBase64String(key);
        _plainSeeds = [.. s_documents.Select(Encoding.UTF8.GetBytes)];
        _sealedSeeds = [.. s_documents.Select(d => Encoding.UTF8.GetBytes(AesGcm256Utils.EncryptWithKey(d, _key))),
            // The endpoint may send the text as a JSON string literal.
            Encoding.UTF8.GetBytes("\"" + AesGcm256Utils.EncryptWithKey(s_documents[0], _key) + "\"")];
        return Task.CompletedTask;
    }

    public override byte[] NextInput(long index, Mutator mutator)
    {
        _sealNext = index % 2 == 0;
        var input = base.NextInput(index, mutator);
        // The first byte tells the run whether to encrypt; the rest is the text.
        return [(byte)(_sealNext ? 1 : 0), .. input];
    }

    public override ValueTask RunAsync(byte[] input)
    {
        var seal = input.Length > 0 && input[0] == 1;
        var text = Encoding.UTF8.GetString(input.AsSpan(Math.Min(1, input.Length)));
        if (seal && text.Length > 0)
            text = AesGcm256Utils.EncryptWithKey(text, _key);
        if (!RemoteConfig.TryDecode(text, _key, out var config))
        {
            Count("documents refused");
            return ValueTask.CompletedTask;
        }
        // The roots are judged before they are used, on what the network said: total as well.
        var plainAllowed = RemoteConfig.RootsRefusal(config.DomainConfig!, httpsOnly: false) is null;
        var afterHttps = RemoteConfig.RootsRefusal(config.DomainConfig!, httpsOnly: true) is null;
        if (afterHttps && !plainAllowed)
            throw new FuzzInvariantException("roots refused in the clear were taken once https was seen");
        Count(afterHttps ? "documents taken" : plainAllowed ? "documents taken until https is seen" : "documents with refused roots");
        return ValueTask.CompletedTask;
    }
}
