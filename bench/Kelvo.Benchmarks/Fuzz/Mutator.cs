/*
 * Turns a valid input into a damaged one, either as bytes or as a JSON tree. MutateBytes copies
 * the seed and lets MutateOnce edit the copy several times; MutateJson parses the text, lets
 * MutateNode change the tree, and may then damage the written text with an extra member or through
 * MutateBytes. The choices come from the one generator passed in, so the order of draws and the
 * lengths of the value tables decide what a seed produces.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvo.Benchmarks.Fuzz;

/// <summary>
/// Makes hostile inputs from valid ones: byte-level mutations (bit flips, boundary values, cuts,
/// repeats, splices with other seeds) and, for JSON, structural ones (a member's value swapped
/// for one of another type or at a boundary, members removed, added under near names or twice,
/// nesting beyond the parsers' depth, texts beyond their bounds). Deterministic for its generator.
/// </summary>
public sealed class Mutator(Random random)
{
    private static readonly byte[] s_interestingBytes =
        [0x00, 0x01, 0x02, 0x1E, 0x20, 0x22, 0x2C, 0x3A, 0x5B, 0x5C, 0x5D, 0x7B, 0x7D, 0x7F, 0x80, 0xBF, 0xC0, 0xE0, 0xF0, 0xF4, 0xF8, 0xFC, 0xFE, 0xFF];

    /// <summary>
    /// Used both as JSON numbers and, cut to 1, 2, 4 or 8 bytes, as raw bytes in MutateOnce.
    /// </summary>
    private static readonly long[] s_interestingNumbers =
    [
        0, 1, -1, 2, 0x7F, 0x80, 0xFF, 0x100, 0x1FFF, 0x2000, 0x3FFF, 0x4000, 0x7FFF, 0x8000, 0xFFFF, 0x10000,
        int.MaxValue, int.MinValue, uint.MaxValue, long.MaxValue, long.MinValue, 8 * 1024 * 1024, 8 * 1024 * 1024 + 1, 1024 * 1024 + 1,
    ];

    private static readonly string[] s_oddTexts =
    [
        "", " ", "\u0000", "\ud800", "\udc00x", "\uffff", "\u202e", "Ti\u1ebfng Vi\u1ec7t", "\u1780\u17d2\u179a", "\ud83d\ude00",
        "Group:", "Group:-1", "Group:99999999999999999999", ":", "1,2,,3,", ",,,", "-1", "1e400", "null", "{}", "[]",
        "yyyy:MM:dd HH:mm:ss", "2026:02:30 25:61:61", "0000:00:00 00:00:00", "9999:12:31 23:59:59",
    ];

    // Deep enough for the nestings made here, which go past the parsers' own limits on purpose.
    private static readonly JsonSerializerOptions s_write = new() { WriteIndented = false, MaxDepth = 1000 };
    private static readonly JsonDocumentOptions s_read = new() { MaxDepth = 1000 };

    public Random Random => random;

    /// <summary>1 to 4 byte-level mutations of <paramref name="seed"/>, now and then many more; at most <paramref name="maxLength"/> bytes.</summary>
    public byte[] MutateBytes(byte[] seed, IReadOnlyList<byte[]> corpus, int maxLength)
    {
        var data = new List<byte>(seed);
        // One time in eight 4 to 19 rounds, otherwise 1 to 4.
        var rounds = random.Next(8) == 0 ? 4 + random.Next(16) : 1 + random.Next(4);
        for (var round = 0; round < rounds; round++)
            MutateOnce(data, corpus);
        if (data.Count > maxLength)
            data.RemoveRange(maxLength, data.Count - maxLength);
        return [.. data];
    }

    /// <summary>Random bytes, mostly short.</summary>
    public byte[] RandomBytes(int maxLength)
    {
        // The bound itself is random, which favours short arrays: with 4096 the length is at most
        // 4094 and about 1023 on average. A maxLength of 2 or less gives an empty array.
        var bytes = new byte[random.Next(0, random.Next(1, Math.Max(2, maxLength)))];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// One to three structural mutations of a JSON text, and now and then a byte mutation on
    /// top; a text that does not parse gets byte mutations only.
    /// </summary>
    public string MutateJson(string json, IReadOnlyList<string> names, int maxLength)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: s_read);
        }
        catch (JsonException)
        {
            root = null;
        }
        string text;
        // Kept apart from root, which a mutation may turn into null later. A text of just "null"
        // also parses to a null root and so counts as not parsed.
        var parsed = root is not null;
        if (!parsed)
        {
            text = json;
        }
        else
        {
            var rounds = 1 + random.Next(3);
            for (var round = 0; round < rounds && root is not null; round++)
                root = MutateNode(root, names);
            text = root?.ToJsonString(s_write) ?? "null";
            if (random.Next(6) == 0)
                text = DuplicateMember(text, names);
        }
        // The empty corpus rules out splicing. Decoding puts U+FFFD in place of byte sequences
        // that are no longer valid UTF-8, so a broken sequence does not survive as such.
        if (!parsed || random.Next(5) == 0)
            text = Encoding.UTF8.GetString(MutateBytes(Encoding.UTF8.GetBytes(text), [], maxLength));
        return text.Length > maxLength ? text[..maxLength] : text;
    }

    /// <summary>A JSON value of any kind, small or at a bound.</summary>
    public JsonNode? RandomValue(int depth = 0)
    {
        // Past depth 2 the nested arrays and objects of cases 9 and 10 are out of reach, which
        // ends the recursion.
        switch (random.Next(depth > 2 ? 9 : 12))
        {
            case 0: return null;
            case 1: return JsonValue.Create(random.Next(2) == 0);
            case 2: return JsonValue.Create(s_interestingNumbers[random.Next(s_interestingNumbers.Length)]);
            // The exponent stops at 299, so the product stays finite; JSON has no way to write
            // infinity.
            case 3: return JsonValue.Create(random.NextDouble() * Math.Pow(10, random.Next(-5, 300)) * (random.Next(2) == 0 ? -1 : 1));
            // Parsed from text, which keeps the number as written: 1e400 is beyond a finite
            // double, and the last two are one past either end of long.
            case 4: return JsonNode.Parse(random.Next(4) switch { 0 => "1e400", 1 => "-0", 2 => "9223372036854775808", _ => "-9223372036854775809" });
            case 5: return JsonValue.Create(s_oddTexts[random.Next(s_oddTexts.Length)]);
            case 6: return JsonValue.Create(new string((char)('a' + random.Next(26)), random.Next(4) switch { 0 => 33, 1 => 257, 2 => 4001, _ => 70_000 }));
            case 7: return JsonValue.Create(random.Next(-3, 100_000).ToString(System.Globalization.CultureInfo.InvariantCulture));
            case 8: return Nest(random.Next(2) == 0 ? 31 : 40);
            case 9: return new JsonArray(RandomValue(depth + 1), RandomValue(depth + 1));
            case 10: return new JsonObject { ["x"] = RandomValue(depth + 1) };
            default: return JsonValue.Create(random.Next());
        }
    }

    /// <summary>
    /// Picks one node evenly and applies one change. The caller must go on with the returned node,
    /// since case 5 returns a new root, possibly null.
    /// </summary>
    private JsonNode? MutateNode(JsonNode root, IReadOnlyList<string> names)
    {
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var target = nodes[random.Next(nodes.Count)];
        var parent = target.Parent;
        // A case whose guard fails falls to default: drawing 4 for a string member replaces it by
        // a random value, while drawing 0 for the root leaves the document as it was.
        switch (random.Next(6))
        {
            case 0 when parent is not null:
                Replace(target, RandomValue());
                return root;
            case 1 when parent is JsonObject removeFrom:
                removeFrom.Remove(target.GetPropertyName());
                return root;
            case 2 when target is JsonObject addTo:
                // If the name drawn is already a member, the indexer replaces its value instead of
                // adding one.
                var name = RandomName(names);
                addTo[name] = RandomValue();
                return root;
            case 3 when parent is not null:
                Replace(target, SameKindOddValue(target));
                return root;
            case 4 when target is JsonArray array:
                // Adds 1 to 3 elements. The clone is needed because a node can have only one
                // parent, and adding one that already has a parent throws.
                for (var i = random.Next(1, 4); i > 0; i--)
                    array.Add(array.Count > 0 && random.Next(2) == 0 ? array[random.Next(array.Count)]?.DeepClone() : RandomValue());
                return root;
            case 5:
                // The whole document swapped for a value of another kind.
                return RandomValue();
            default:
                if (parent is not null)
                    Replace(target, RandomValue());
                return root;
        }
    }

    private JsonNode? SameKindOddValue(JsonNode node)
    {
        if (node is not JsonValue value)
            return RandomValue();
        // Strings grow by 1, 64, 4000 or 66000 characters or, one time in three, give way to an
        // odd text; booleans become the number 0 or 1.
        return value.GetValueKind() switch
        {
            JsonValueKind.Number => JsonValue.Create(s_interestingNumbers[random.Next(s_interestingNumbers.Length)]),
            JsonValueKind.String => JsonValue.Create(random.Next(3) == 0
                ? s_oddTexts[random.Next(s_oddTexts.Length)]
                : value.GetValue<string>() + new string('x', random.Next(4) switch { 0 => 1, 1 => 64, 2 => 4000, _ => 66_000 })),
            JsonValueKind.True or JsonValueKind.False => JsonValue.Create(random.Next(2)),
            _ => RandomValue(),
        };
    }

    /// <summary>
    /// Works through the parent, so a root is left alone. The value must be a node without a
    /// parent, or null for a JSON null.
    /// </summary>
    private static void Replace(JsonNode target, JsonNode? value)
    {
        switch (target.Parent)
        {
            case JsonObject obj:
                obj[target.GetPropertyName()] = value;
                break;
            case JsonArray array:
                array[target.GetElementIndex()] = value;
                break;
        }
    }

    /// <summary>
    /// Adds the root first, so the list is never empty. JSON nulls have no node object, so they are
    /// skipped and cannot be picked.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> nodes)
    {
        nodes.Add(node);
        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, child) in obj)
                {
                    if (child is not null)
                        Collect(child, nodes);
                }
                break;
            case JsonArray array:
                foreach (var child in array)
                {
                    if (child is not null)
                        Collect(child, nodes);
                }
                break;
        }
    }

    private static JsonNode Nest(int depth)
    {
        // A depth of 2 gives [[1]].
        JsonNode node = JsonValue.Create(1);
        for (var i = 0; i < depth; i++)
            node = new JsonArray(node);
        return node;
    }

    private string RandomName(IReadOnlyList<string> names)
    {
        // One time in five, or with no names to draw from, the name is invented: empty, or m0 to
        // m99.
        if (names.Count == 0 || random.Next(5) == 0)
            return random.Next(3) == 0 ? "" : "m" + random.Next(100);
        // The near names of UserId are userid, USERID and userId; the fourth draw keeps it.
        var name = names[random.Next(names.Count)];
        return random.Next(4) switch
        {
            0 => name.ToLowerInvariant(),
            1 => name.ToUpperInvariant(),
            2 when name.Length > 0 => (char.IsUpper(name[0]) ? char.ToLowerInvariant(name[0]) : char.ToUpperInvariant(name[0])) + name[1..],
            _ => name,
        };
    }

    /// <summary>A member written twice, which a JSON object cannot hold but a text can.</summary>
    private string DuplicateMember(string text, IReadOnlyList<string> names)
    {
        // Works on the text alone: the first brace may belong to a nested object or sit inside a
        // string.
        var brace = text.IndexOf('{');
        if (brace < 0)
            return text;
        var value = RandomValue()?.ToJsonString(s_write) ?? "null";
        // With name a and value null, {"a":1} becomes {"a":null,"a":1}, and {} becomes {"a":null}
        // without a comma. A member is repeated only if the name drawn is already there.
        var insert = "\"" + RandomName(names) + "\":" + value + (text.Length > brace + 1 && text[brace + 1] != '}' ? "," : "");
        return text.Insert(brace + 1, insert);
    }

    /// <summary>
    /// Edits data in place. When a guard fails, as the count checks do on empty data, default
    /// appends one random byte, so the round still has an effect.
    /// </summary>
    private void MutateOnce(List<byte> data, IReadOnlyList<byte[]> corpus)
    {
        var count = data.Count;
        switch (random.Next(12))
        {
            case 0 when count > 0:
                data[random.Next(count)] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when count > 0:
                data[random.Next(count)] = (byte)random.Next(256);
                break;
            case 2 when count > 0:
                data[random.Next(count)] = s_interestingBytes[random.Next(s_interestingBytes.Length)];
                break;
            case 3:
            {
                var insert = new byte[1 + random.Next(8)];
                random.NextBytes(insert);
                data.InsertRange(random.Next(count + 1), insert);
                break;
            }
            case 4 when count > 0:
            {
                var start = random.Next(count);
                // Never reaches past the end: with 10 bytes and start 4 this removes 1 to 3, and
                // at the last byte it removes 1.
                data.RemoveRange(start, 1 + random.Next(Math.Max(1, (count - start) / 2)));
                break;
            }
            case 5 when count > 0:
            {
                var start = random.Next(count);
                var length = 1 + random.Next(Math.Min(64, count - start));
                data.InsertRange(random.Next(count + 1), data.GetRange(start, length));
                break;
            }
            case 6 when corpus.Count > 0:
            {
                var other = corpus[random.Next(corpus.Count)];
                var cut = random.Next(count + 1);
                var from = random.Next(other.Length + 1);
                // Keeps the first cut bytes and goes on with the other seed from its own offset,
                // so the two halves need not fit together.
                data.RemoveRange(cut, count - cut);
                data.AddRange(other.AsSpan(from).ToArray());
                break;
            }
            case 7 when count > 0:
            {
                var keep = random.Next(count);
                data.RemoveRange(keep, count - keep);
                break;
            }
            case 8:
            {
                var value = s_interestingNumbers[random.Next(s_interestingNumbers.Length)];
                var width = 1 << random.Next(4);
                Span<byte> bytes = stackalloc byte[8];
                if (random.Next(2) == 0)
                    BinaryPrimitives.WriteInt64BigEndian(bytes, value);
                else
                    BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
                // In big-endian order the low bytes are at the end, in little-endian order at the
                // start. For 0x100 and width 2 the low end gives 01 00 or 00 01, the other end 00
                // 00.
                var part = random.Next(2) == 0 ? bytes[^width..] : bytes[..width];
                var at = random.Next(count + 1);
                for (var i = 0; i < part.Length; i++)
                {
                    // Overwrites what is there and grows the data past its end; Count rises with
                    // each Add, so the bytes stay in order.
                    if (at + i < data.Count)
                        data[at + i] = part[i];
                    else
                        data.Add(part[i]);
                }
                break;
            }
            case 9:
                data.InsertRange(random.Next(count + 1), Enumerable.Repeat(s_interestingBytes[random.Next(s_interestingBytes.Length)], 1 + random.Next(512)));
                break;
            case 10 when count > 1:
            {
                int a = random.Next(count), b = random.Next(count);
                (data[a], data[b]) = (data[b], data[a]);
                break;
            }
            case 11 when count > 0:
                // Adding 255 steps down by one, as a byte wraps: 5 + 255 = 260 becomes 4.
                data[random.Next(count)] += (byte)(random.Next(2) == 0 ? 1 : 255);
                break;
            default:
                data.Add((byte)random.Next(256));
                break;
        }
    }
}
