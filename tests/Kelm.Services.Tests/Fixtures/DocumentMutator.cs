/*
 * Damages a seed JSON text at random while staying repeatable for a Random with a fixed seed.
 * Mutate runs one to three rounds, each working on the output of the one before, and each choosing
 * between a text edit and a tree edit. A tree edit needs text that still parses, so after a round
 * has broken the syntax it falls back to a text edit. Otherwise it lists the parsed values as
 * parent and key pairs, changes one in place and serializes the whole root again.
 */
using System.Text;
using Platform.Engine;

namespace Kelm.Services.Tests.Fixtures;

/// <summary>
/// Damages a JSON document the way servers, disks and people do: half the time in its text (cuts, stray
/// characters, repeated runs), half the time in its tree (a value swapped for another kind, huge or odd numbers,
/// path-like and empty texts, members removed).
/// </summary>
public sealed class DocumentMutator(Random random)
{
    readonly Random _random = random;

    /// <summary>
    /// Shared by all instances, so the containers here must not be put into a tree directly. They
    /// hold only scalars and nulls, which is why the shallow copy in Odd is enough.
    /// </summary>
    static readonly object?[] OddValues =
    [
        null, true, false, 0L, -1L, 3.0, 2.5, -0.0, 1e300, long.MaxValue, long.MinValue, "", "0", "-7", "True", "NaN",
        "Infinity", "../../x", "/etc/passwd", "a\u0000b", "%BUNDLE_ID%", "intent://x#Intent;end", "file:///data", "spot_", "_3",
        "spot_99999999999", new string('x', 5000), new List<object?>(), new List<object?> { 1L, "a", null },
        new Dictionary<string, object?>(), new Dictionary<string, object?> { ["title"] = null, ["action"] = 1L },
    ];

    const string Noise = "{}[]\",:0123456789.-eE truefalsn\\u_/";

    public string Mutate(string seedText)
    {
        int rounds = 1 + _random.Next(3);
        var text = seedText;
        for (int i = 0; i < rounds; i++) text = _random.Next(2) == 0 ? MutateText(text) : MutateTree(text);
        return text;
    }

    string MutateText(string text)
    {
        // A cut at position 0 in an earlier round leaves an empty text; one noise character gives
        // later rounds something to work on.
        if (text.Length == 0) return Noise[_random.Next(Noise.Length)].ToString();
        int at = _random.Next(text.Length);
        // Clamped so that Remove and Substring stay in range: with 10 characters and at = 8, the
        // run is 1 or 2 long.
        int length = Math.Min(text.Length - at, 1 + _random.Next(12));
        return _random.Next(4) switch
        {
            0 => text.Remove(at, length),
            1 => text.Insert(at, Noise[_random.Next(Noise.Length)].ToString()),
            2 => text.Insert(at, text.Substring(at, length)),
            _ => text[..at],
        };
    }

    string MutateTree(string text)
    {
        if (!Json.TryDeserialize(text, out var root) || root is null) return MutateText(text);
        var nodes = new List<(object Parent, object Key)>();
        Collect(root, nodes);
        // A scalar root or an empty container has no parent and key pair to alter, so the whole
        // document is replaced.
        if (nodes.Count == 0) return Json.Serialize(Odd());
        var (parent, key) = nodes[_random.Next(nodes.Count)];
        switch (parent)
        {
            // One dictionary hit in four removes the member; the rest fail the guard and reach the
            // next case. List elements are only replaced.
            case Dictionary<string, object?> d when _random.Next(4) == 0: d.Remove((string)key); break;
            case Dictionary<string, object?> d: d[(string)key] = Odd(); break;
            case List<object?> l: l[(int)key] = Odd(); break;
        }
        return Json.Serialize(root);
    }

    object? Odd()
    {
        var value = OddValues[_random.Next(OddValues.Length)];
        // Fresh containers each time, so one mutation never aliases another part of the tree.
        return value switch
        {
            List<object?> l => new List<object?>(l),
            Dictionary<string, object?> d => new Dictionary<string, object?>(d),
            _ => value,
        };
    }

    /// <summary>
    /// Parents come before their children, and the root gets no entry: {"a":[1]} yields the
    /// dictionary with "a", then the list with 0.
    /// </summary>
    static void Collect(object? node, List<(object, object)> into)
    {
        switch (node)
        {
            case Dictionary<string, object?> d:
                foreach (var (k, v) in d.ToList()) { into.Add((d, k)); Collect(v, into); }
                break;
            case List<object?> l:
                for (int i = 0; i < l.Count; i++) { into.Add((l, i)); Collect(l[i], into); }
                break;
        }
    }
}
