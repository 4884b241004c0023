using System.Reflection;
using System.Text.RegularExpressions;
using Engine.Entities;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using MyCode;

namespace Game.Tests;

/// <summary>
/// Every C# sample in the checkout's notes (its .md files) compiles against the engine and the game as they are,
/// so a note cannot go on showing a field or a call that was renamed. Each block is compiled on its own as a
/// script: it may mix statements and declarations, and the types it declares hide the game's of the same name.
/// </summary>
public partial class NotesSamplesTests
{
    // What a sample may use without naming its namespace.
    private static readonly string[] s_usings =
    [
        "System", "System.Collections.Generic", "System.Linq", "Engine", "Engine.Entities", "Engine.Mathematics",
        "Engine.Scene", "Engine.BehaviourTree", "MyCode", "MyCode.Components", "MyCode.Configs", "MyCode.Systems",
    ];

    public static TheoryData<string, int> Samples()
    {
        var data = new TheoryData<string, int>();
        foreach (string note in Notes())
        {
            int count = SampleBlock().Matches(File.ReadAllText(note)).Count;
            for (int i = 0; i < count; i++)
                data.Add(Path.GetRelativePath(DataFiles.Root, note).Replace('\\', '/'), i);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void TheSampleCompiles(string note, int index)
    {
        Match block = SampleBlock().Matches(File.ReadAllText(Path.Combine(DataFiles.Root, note)))[index];
        var compilation = CSharpCompilation.CreateScriptCompilation(
            "Sample",
            CSharpSyntaxTree.ParseText(block.Groups[1].Value, new CSharpParseOptions(LanguageVersion.Latest, kind: SourceCodeKind.Script)),
            References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, usings: s_usings, allowUnsafe: true));
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString()).ToList();
        Assert.True(errors.Count == 0, $"{note}, sample {index + 1}:\n{string.Join('\n', errors)}");
    }

    private static IEnumerable<string> Notes() =>
        Directory.EnumerateFiles(DataFiles.Root, "*.md", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(DataFiles.Root, f).Split(Path.DirectorySeparatorChar)
                .Any(part => part.StartsWith('.') || part is "bin" or "obj"))
            .Order(StringComparer.Ordinal);

    private static List<MetadataReference> References()
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToHashSet();
        foreach (Assembly game in new[] { typeof(World).Assembly, typeof(GameState).Assembly, typeof(SyncManager.SingleInstance<>).Assembly })
            paths.Add(game.Location);
        return paths.Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
    }

    [GeneratedRegex(@"^```(?:csharp|cs|c#)\n(.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex SampleBlock();
}
