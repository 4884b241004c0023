using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>
/// The checkout stays the way the README describes it: its map names every folder there is, tests live in the
/// folder and namespace of the code they test, no two game files share a name, and the parts of a type split over
/// files are named Type.Concern.cs.
/// </summary>
public partial class LayoutTests
{
    private static readonly string[] s_ignored = ["bin", "obj", "TestResults", "BenchmarkDotNet.Artifacts", "out"];

    // A test project and the folder of the code its folders mirror.
    public static TheoryData<string, string> TestProjects => new()
    {
        { "Game.Tests", "Src" },
        { "Engine.Tests", "Engine" },
        { "SyncManager.Tests", "SyncManager" },
        { "Desktop.Tests", "Desktop" },
        { "AssetBuilder.Tests", "Tools/AssetBuilder" },
    };

    [Fact]
    public void TheReadmeMapNamesEveryTopFolderAndEverySrcFolderAndNothingElse()
    {
        string readme = File.ReadAllText(Path.Combine(DataFiles.Root, "README.md"));
        Match section = Regex.Match(readme, @"^## Where things are\n(.*?)(?=^## )", RegexOptions.Multiline | RegexOptions.Singleline);
        Assert.True(section.Success, "README.md has no \"## Where things are\" section");
        var mapped = MapEntry().Matches(section.Groups[1].Value).Select(m => m.Groups[1].Value).ToHashSet();

        var folders = Folders("").Select(f => f + "/").Concat(Folders("Src").Select(f => $"Src/{f}/")).ToHashSet();
        Assert.True(folders.SetEquals(mapped),
            $"missing from the map: [{string.Join(", ", folders.Except(mapped))}]; in the map, not in the tree: [{string.Join(", ", mapped.Except(folders))}]");
    }

    [Theory]
    [MemberData(nameof(TestProjects))]
    public void TestFoldersMirrorTheCodeAndTheirNamespacesFollowTheFolders(string project, string code)
    {
        string root = Path.Combine(DataFiles.Root, "Tests", project);
        var codeFolders = SubFolders(Path.Combine(DataFiles.Root, code)).ToHashSet();
        var wrong = new List<string>();
        foreach (string file in SourceFiles(root))
        {
            string folder = Path.GetRelativePath(root, Path.GetDirectoryName(file)!).Replace('\\', '/');
            folder = folder == "." ? "" : folder;
            if (folder != "" && !codeFolders.Contains(folder) && !(project == "Game.Tests" && folder == "Fixtures"))
                wrong.Add($"{project}/{folder}: no such folder in {code}/");
            string expected = string.Join('.', new[] { project }.Concat(folder.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(NamespacePart)));
            string? actual = Regex.Match(File.ReadAllText(file), @"^namespace ([\w.]+)", RegexOptions.Multiline) is { Success: true } m ? m.Groups[1].Value : null;
            if (actual != expected)
                wrong.Add($"{Path.GetRelativePath(DataFiles.Root, file)}: namespace {actual ?? "(none)"}, expected {expected}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void NoTwoGameFilesShareAName()
    {
        string src = Path.Combine(DataFiles.Root, "Src");
        var shared = SourceFiles(src)
            .GroupBy(Path.GetFileName)
            .Where(g => g.Count() > 1)
            .Select(g => string.Join(" and ", g.Select(f => Path.GetRelativePath(src, f))))
            .ToList();
        Assert.True(shared.Count == 0, string.Join("\n", shared));
    }

    [Fact]
    public void APartOfATypeIsNamedTypeDotConcern()
    {
        var wrong = new List<string>();
        foreach (string folder in new[] { "Src", "Engine", "SyncManager", "Desktop", "Bench", "Tools" })
        {
            foreach (string file in SourceFiles(Path.Combine(DataFiles.Root, folder)))
            {
                string name = Path.GetFileNameWithoutExtension(file);
                foreach (Match part in PartialType().Matches(File.ReadAllText(file)))
                {
                    string type = part.Groups[1].Value;
                    if (name != type && !name.StartsWith(type + ".", StringComparison.Ordinal))
                        wrong.Add($"{Path.GetRelativePath(DataFiles.Root, file)} holds a part of {type}: name it {type}.<what it holds>.cs");
                }
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    // A folder named System would hide the platform's namespace: the battle's folder is MyCode.Systems, its tests' Systems.
    private static string NamespacePart(string folder) => folder == "System" ? "Systems" : folder;

    private static IEnumerable<string> Folders(string relative) =>
        new DirectoryInfo(Path.Combine(DataFiles.Root, relative)).EnumerateDirectories()
            .Where(d => !d.Name.StartsWith('.') && !s_ignored.Contains(d.Name) && HoldsFiles(d))
            .Select(d => d.Name);

    // Every folder below root that holds source files, as a relative path with forward slashes.
    private static IEnumerable<string> SubFolders(string root) =>
        SourceFiles(root).Select(f => Path.GetRelativePath(root, Path.GetDirectoryName(f)!).Replace('\\', '/'))
            .Where(f => f != ".")
            .SelectMany(f => f.Split('/').Select((_, i) => string.Join('/', f.Split('/')[..(i + 1)])))
            .Distinct();

    private static IEnumerable<string> SourceFiles(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(root, f).Split(Path.DirectorySeparatorChar).Any(s_ignored.Contains));

    // A folder left behind empty (or holding only build output) is not part of the layout.
    private static bool HoldsFiles(DirectoryInfo dir) =>
        dir.EnumerateFiles().Any() || dir.EnumerateDirectories().Any(d => !s_ignored.Contains(d.Name) && HoldsFiles(d));

    // A top-level partial type (not nested: nested parts go with the file of their outer type).
    [GeneratedRegex(@"^(?:(?:public|internal|sealed|static|abstract|readonly|unsafe|ref) )*partial (?:class|struct|record|interface) (\w+)", RegexOptions.Multiline)]
    private static partial Regex PartialType();

    [GeneratedRegex(@"^- `([^`]+/)`:", RegexOptions.Multiline)]
    private static partial Regex MapEntry();
}
