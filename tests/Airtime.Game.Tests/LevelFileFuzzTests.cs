using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Scenes;
using Xunit.Abstractions;

namespace Airtime.Game.Tests;

/// <summary>
/// Random mutations of the shipped level files, from a fixed seed, each loaded the way the game
/// loads a level: every mutant is either built into a level that runs with the bot, or turned away
/// with a message naming the file, and the game ends up back in the menu. None may take long.
/// </summary>
public sealed class LevelFileFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const int Seed = 16;
    private const int Mutants = 400;
    /// <summary>Far beyond what any mutant needs (most take well under a second); a hang fails instead of stalling the run.</summary>
    private static readonly TimeSpan PerMutant = TimeSpan.FromSeconds(60);

    private readonly string root = Path.Combine(Path.GetTempPath(), "airtime-fuzz-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    private enum Outcome { Built, Rejected }

    [Fact]
    public void Every_mutant_of_a_shipped_file_is_built_or_rejected_with_a_message()
    {
        var shipped = LevelScenes.All;
        var random = new Random(Seed);
        var failures = new List<string>();
        int built = 0, rejected = 0;
        var clock = Stopwatch.StartNew();
        for (int n = 0; n < Mutants; n++)
        {
            var original = shipped[random.Next(shipped.Count)];
            var (text, how) = Mutate(File.ReadAllText(original.FilePath), random);
            Outcome? outcome = null;
            Exception? failure = null;
            var worker = new Thread(() =>
            {
                try { outcome = Play(n, original, text); }
                catch (Exception e) { failure = e; }
            }, 16 * 1024 * 1024) { IsBackground = true };
            worker.Start();
            if (!worker.Join(PerMutant)) failure = new TimeoutException($"still busy after {PerMutant.TotalSeconds} s");
            if (failure is not null)
            {
                string saved = Path.Combine(Path.GetTempPath(), $"airtime-mutant-{Seed}-{n}.json");
                File.WriteAllText(saved, text);
                failures.Add($"mutant {n} of {Path.GetFileName(original.FilePath)} ({how}), kept as {saved}: {failure.GetType().Name}: {failure.Message}");
                continue;
            }
            if (outcome == Outcome.Built) built++; else rejected++;
        }
        output.WriteLine($"{Mutants} mutants in {clock.Elapsed.TotalSeconds:0.0} s: {built} built, {rejected} rejected with a message");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // A fuzzer whose mutants all fail to read tests nothing past the reader: many must get through.
        Assert.InRange(built, Mutants / 10, Mutants - Mutants / 10);
    }

    /// <summary>The mutant takes the place of its file among the files of its class, and its level is loaded.</summary>
    private Outcome Play(int n, LevelSceneEntry original, string text)
    {
        string dir = Path.Combine(root, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        foreach (var e in LevelScenes.OfClass(LevelScenes.All, original.Class))
            File.Copy(e.FilePath, Path.Combine(dir, Path.GetFileName(e.FilePath)));
        string path = Path.Combine(dir, Path.GetFileName(original.FilePath));
        File.WriteAllText(path, text);

        var table = LevelScenes.Discover(dir, null);
        var entry = table.Single(e => e.FilePath == path);
        var list = new BuildList();
        list.Add(GameScenes.Menu, _ => new GameObject("MenuRoot"));
        list.Add(SharedWorld.SceneName, SharedWorld.Build);
        LevelScenes.AddTo(list, table);
        var log = new DiagnosticLog(200);
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using var world = new World(new WorldOptions { BuildList = list, Log = log, RethrowHookExceptions = true, Seed = n });
        world.Application.Autopilot = true;
        PhysicsWorld.Attach(world);
        var host = new GameHost(world, fixedDeltaTime: 0.02f);
        world.Scenes.LoadScene(entry.BuildIndex);

        var gm = world.FindObjectOfType<GameManage>();
        if (gm is null)
        {
            // Turned away: the reason is logged with the file, and the menu comes next.
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(Path.GetFileName(path)) && l.Text.Contains("expected "));
            var failure = world.FindObjectOfType<LevelLoadFailure>(includeInactive: true);
            Assert.NotNull(failure);
            Assert.False(string.IsNullOrWhiteSpace(failure!.expected));
            host.Run(3);
            Assert.Equal(GameScenes.Menu, world.Scenes.ActiveScene!.Name);
            return Outcome.Rejected;
        }
        // Built: a course with its gates and a vehicle on it, and the bot drives off without a fault.
        host.Run(150);
        Assert.True(gm.tempPlayerPre.IsAlive(), "a vehicle was spawned");
        Assert.True(gm.tempPlayerPre!.Position.Y > -100f, "the vehicle is on or above the ground");
        Assert.NotEmpty(world.FindObjectsOfType<CheckPoints>(includeInactive: true));
        Assert.Equal(entry.SceneName, world.Scenes.ActiveScene!.Name);
        return Outcome.Built;
    }

    // ---- mutations ------------------------------------------------------------------------------

    private static readonly string[] Nasty = { "\\ud800", "\\udc00x", "\\u0000", "\\u001b[2J", "\\u202e", "\\n", "é" };
    private static readonly string[] Words =
    {
        "straight", "slope", "ramp", "megaRamp", "landing", "gap", "curve", "banked", "platform", "containers", "tube", "beam", "loop",
        "checkpoint", "obstacle", "barrier", "prop", "cone", "barrel", "crate", "tyres", "crowd", "fans", "glass", "depot", "boostPad",
        "fuel", "stopwatch", "countdown", "crashes", "car", "bus", "bike", "trailer", "", " ",
    };
    private static readonly double[] Numbers = { 0, -0.0, -1, 1, 0.5, 2, 7, 42, 360, 999, 1000, 2001, 1e5, 1e7, -1e7, 1e-9, 2147483648, 1e300 };
    private static readonly int[] Copies = { 2, 3, 10, 40, 200, 1200, 6000 };

    /// <summary>One to three mutations of a file, and what they were.</summary>
    private static (string Text, string How) Mutate(string text, Random random)
    {
        var how = new List<string>();
        int count = 1 + random.Next(3);
        for (int i = 0; i < count; i++)
        {
            var (next, what) = random.Next(10) < 3 ? MutateText(text, random) : MutateTree(text, random);
            if (next is null) continue;
            text = next;
            how.Add(what);
        }
        return (text, string.Join("; ", how));
    }

    /// <summary>A change to the characters: a file damaged on disk or by a careless edit.</summary>
    private static (string?, string) MutateText(string text, Random random)
    {
        int at = random.Next(text.Length);
        switch (random.Next(4))
        {
            case 0:
                const string palette = "{}[],:\"0123456789.-e \\/u";
                return (text[..at] + palette[random.Next(palette.Length)] + text[(at + 1)..], $"character {at} changed");
            case 1:
                int cut = Math.Min(text.Length - at, 1 + random.Next(20));
                return (text.Remove(at, cut), $"{cut} characters cut at {at}");
            case 2:
                int len = Math.Min(text.Length - at, 1 + random.Next(200));
                int to = random.Next(text.Length);
                return (text.Insert(to, text.Substring(at, len)), $"{len} characters copied to {to}");
            default:
                string token = random.Next(2) == 0 ? Nasty[random.Next(Nasty.Length)] : new[] { "1e999", "null", "true", "{}", "[]", "//", "/*", "\"x\":" }[random.Next(8)];
                return (text.Insert(at, token), $"'{token}' put in at {at}");
        }
    }

    /// <summary>A change to the structure: values a hand edit or a hostile file might hold, and repeats.</summary>
    private static (string?, string) MutateTree(string text, Random random)
    {
        // A text an earlier mutation has broken (bad JSON, a name given twice) has no tree to change.
        try { return MutateTreeOf(text, random); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { return (null, ""); }
    }

    private static (string?, string) MutateTreeOf(string text, Random random)
    {
        var tree = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (tree is null) return (null, "");
        var nodes = new List<JsonNode>();
        Collect(tree, nodes);
        var node = nodes[random.Next(nodes.Count)];
        string where = node.GetPath();
        // Duplicated names and lone surrogates cannot live in a tree: they are written in as marks and put in the text afterwards.
        string? duplicate = null;
        switch (random.Next(7))
        {
            case 0 when node is JsonValue v && v.GetValueKind() == JsonValueKind.Number:
                double d = Numbers[random.Next(Numbers.Length)] * (random.Next(2) == 0 ? 1 : v.GetValue<double>());
                if (!double.IsFinite(d)) d = 1e300;
                Replace(node, JsonValue.Create(d));
                return (Write(tree, null), $"{where} = {d}");
            case 1 when node is JsonArray a && a.Count > 0:
                int k = Copies[random.Next(Copies.Length)];
                var item = a[random.Next(a.Count)];
                int pos = random.Next(a.Count);
                for (int c = 0; c < k; c++) a.Insert(pos, item?.DeepClone());
                return (Write(tree, null), $"{k} copies of an entry of {where}");
            case 2 when node is JsonObject o && o.Count > 0:
                string gone = o.ElementAt(random.Next(o.Count)).Key;
                o.Remove(gone);
                return (Write(tree, null), $"{where}.{gone} removed");
            case 3 when node is JsonObject o && o.Count > 0:
                duplicate = o.ElementAt(random.Next(o.Count)).Key;
                o[duplicate + "\u0001dup"] = o[duplicate]?.DeepClone();
                return (Write(tree, duplicate), $"{where}.{duplicate} given twice");
            case 4 when node is JsonValue v && v.GetValueKind() == JsonValueKind.String:
                string word = random.Next(3) == 0 ? Nasty[random.Next(Nasty.Length)] : Words[random.Next(Words.Length)];
                if (random.Next(8) == 0) word = new string('W', 1 + random.Next(400));
                Replace(node, JsonValue.Create("\u0001raw" + word));
                return (Write(tree, null), $"{where} = \"{word}\"");
            case 5 when node.Parent is not null:
                JsonNode? other = random.Next(6) switch
                {
                    0 => JsonValue.Create("x"), 1 => JsonValue.Create(3), 2 => new JsonObject(), 3 => new JsonArray(1, 2, 3), 4 => JsonValue.Create(true), _ => null,
                };
                Replace(node, other);
                return (Write(tree, null), $"{where} of another kind");
            case 6 when node is JsonArray a && a.Count > 1:
                int i = random.Next(a.Count), j = random.Next(a.Count);
                var x = a[i]?.DeepClone(); var y = a[j]?.DeepClone();
                a[i] = y; a[j] = x;
                return (Write(tree, null), $"{where}[{i}] and [{j}] swapped");
            default:
                return (null, "");
        }
    }

    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o) foreach (var (_, v) in o) { if (v is not null) Collect(v, into); }
        else if (node is JsonArray a) foreach (var v in a) { if (v is not null) Collect(v, into); }
    }

    private static void Replace(JsonNode node, JsonNode? with)
    {
        switch (node.Parent)
        {
            case JsonObject o: o[o.First(p => ReferenceEquals(p.Value, node)).Key] = with; break;
            case JsonArray a: a[a.IndexOf(node)] = with; break;
        }
    }

    /// <summary>The tree as text, with the marked names written twice and the marked strings written raw (escapes and all).</summary>
    private static string Write(JsonNode tree, string? duplicate)
    {
        string json = tree.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        var sb = new StringBuilder(json);
        if (duplicate is not null) sb.Replace($"\"{duplicate}\\u0001dup\"", $"\"{duplicate}\"");
        json = sb.ToString();
        // Raw strings: the mark and everything up to the closing quote are the text as the file should hold it.
        int at;
        while ((at = json.IndexOf("\\u0001raw", StringComparison.Ordinal)) >= 0)
        {
            int end = json.IndexOf('"', at);
            string raw = json[(at + "\\u0001raw".Length)..end].Replace("\\\\", "\\").Replace("\\u0022", "\"");
            json = json[..at] + raw + json[end..];
        }
        return json;
    }
}
