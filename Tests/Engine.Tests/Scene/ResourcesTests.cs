/*
 * Checks loading assets by name from a folder: JSON into typed classes, pictures into sprites, and
 * prefabs from registered functions. The constructor points the static Resources.rootPath at a
 * temporary folder, and the tests write their files there before loading them. Successful loads
 * are checked for values and for returning the cached object. Failures are checked for the
 * exception's type and for a message that names the asset.
 */
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class ResourcesTests : EngineTest
{
    /// <summary>
    /// Created anew for each test, since xUnit builds a new instance every time, so files written
    /// by one test are not seen by another.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("resources-").FullName;

    /// <summary>
    /// Mixes a public field with properties, so loading has to fill both kinds of member.
    /// </summary>
    public sealed class LevelConfig
    {
        public int Id;
        public string Name { get; set; } = "";
        public float[] Sizes { get; set; } = [];
    }

    public ResourcesTests()
    {
        Resources.rootPath = _root;
        Directory.CreateDirectory(Path.Combine(_root, "LevelConfig"));
    }

    /// <summary>
    /// Names carry no extension, just as in Resources.Load. The subfolder must already exist: the
    /// constructor makes LevelConfig, and the sprite test makes Titles.
    /// </summary>
    private void Write(string name, string json) => File.WriteAllText(Path.Combine(_root, name + ".json"), json);

    [Fact]
    public void Json_assets_load_into_typed_classes_and_are_cached()
    {
        // The text holds a comment and a trailing comma, neither of which is strict JSON; the
        // loader has to accept both.
        Write("LevelConfig/3", "{ \"Id\": 3, \"Name\": \"Aries\", // comment\n \"Sizes\": [1.5, 2], }");
        LevelConfig c = Resources.Load<LevelConfig>("LevelConfig/3");
        Assert.Equal(3, c.Id);
        Assert.Equal("Aries", c.Name);
        Assert.Equal(new[] { 1.5f, 2f }, c.Sizes);
        Assert.Same(c, Resources.Load<LevelConfig>("LevelConfig/3"));
        // The cached entry goes even though c still refers to the object, so the next load reads
        // the file again and builds a new instance.
        Resources.UnloadUnusedAssets();
        Assert.NotSame(c, Resources.Load<LevelConfig>("LevelConfig/3"));
    }

    /// <summary>
    /// The rows are an unknown member, which is an error rather than ignored, a syntax error
    /// reported with its line counted from one, a value of the wrong type, and a file holding only
    /// null.
    /// </summary>
    [Theory]
    [InlineData("{ \"Id\": 3,\n \"Nmae\": \"x\" }", "Nmae")]
    [InlineData("{ \"Id\": 3,\n \"Name\": }", "line 2")]
    [InlineData("{ \"Id\": \"three\" }", "LevelConfig/bad")]
    [InlineData("null", "holds null")]
    public void Malformed_assets_fail_with_the_name_and_place(string json, string expected)
    {
        Write("LevelConfig/bad", json);
        var e = Assert.Throws<InvalidDataException>(() => Resources.Load<LevelConfig>("LevelConfig/bad"));
        Assert.Contains(expected, e.Message);
        Assert.Contains("LevelConfig/bad", e.Message);
    }

    [Fact]
    public void Missing_names_are_named_in_the_error()
    {
        var e = Assert.Throws<ResourceNotFoundException>(() => Resources.Load<LevelConfig>("LevelConfig/99"));
        Assert.Contains("\"LevelConfig/99\"", e.Message);
        var p = Assert.Throws<ResourceNotFoundException>(() => Resources.InstantiatePrefab("HandIndicator"));
        Assert.Contains("\"HandIndicator\"", p.Message);
        // A name that climbs out of the root or is an absolute path is rejected as a bad argument,
        // not reported as a missing asset.
        Assert.Throws<ArgumentException>(() => Resources.Load<LevelConfig>("../secret"));
        Assert.Throws<ArgumentException>(() => Resources.Load<LevelConfig>("/etc/passwd"));
    }

    public sealed class TitleAsset
    {
        public Engine.Rendering.Sprite Title = null!;
    }

    /// <summary>
    /// Climbs from the test binaries to the folder that holds the solution file, so it works for
    /// any build output depth. Run outside a checkout, the loop ends at the drive's root and the
    /// method throws.
    /// </summary>
    private static string ShippedPicture()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "IslandDrones.slnx")))
                return Path.Combine(dir.FullName, "Assets", "Resources", "multilangTextureConfigs", "Victory_1.png");
        }
        throw new DirectoryNotFoundException("no checkout above the test binaries");
    }

    [Fact]
    public void Assets_name_their_sprites_by_picture_and_bad_pictures_fail_with_the_name()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Titles"));
        File.Copy(ShippedPicture(), Path.Combine(_root, "Titles", "win.png"));
        Write("Titles/asset", "{ \"Title\": \"Titles/win\" }");
        var sprite = Resources.Load<TitleAsset>("Titles/asset").Title;
        Assert.Equal("Titles/win", sprite.name);
        // A sprite loaded by picture name covers its whole texture.
        Assert.Equal(new Engine.Mathematics.float2(sprite.texture.width, sprite.texture.height), sprite.rect.size);
        // Reaching the picture through an asset's field or directly gives the same cached sprite.
        Assert.Same(sprite, Resources.LoadSprite("Titles/win"));
        // White text: premultiplied, every colour channel equals the pixel's alpha.
        byte[] px = sprite.texture.pixels;
        // Pixels take four bytes with alpha last, so i * 4 is a pixel's first colour channel and i
        // * 4 + 3 its alpha.
        Assert.All(Enumerable.Range(0, px.Length / 4), i => Assert.Equal(px[i * 4 + 3], px[i * 4]));
        // Without one fully opaque pixel, the comparison above would also pass on a blank picture.
        Assert.Contains(Enumerable.Range(0, px.Length / 4), i => px[i * 4 + 3] == 255);

        Write("Titles/missing", "{ \"Title\": \"Titles/none\" }");
        // A missing picture keeps its own exception type and name even when it is met while
        // loading the asset that refers to it; a file that cannot be decoded gives
        // InvalidDataException instead.
        Assert.Contains("\"Titles/none\"", Assert.Throws<ResourceNotFoundException>(() => Resources.Load<TitleAsset>("Titles/missing")).Message);
        File.WriteAllText(Path.Combine(_root, "Titles", "bad.png"), "not a picture");
        Assert.Contains("\"Titles/bad\"", Assert.Throws<InvalidDataException>(() => Resources.LoadSprite("Titles/bad")).Message);
    }

    [Fact]
    public void Registered_prefabs_are_built_under_the_given_parent()
    {
        // The function receives the parent that was passed to InstantiatePrefab and has to attach
        // the new object itself.
        Resources.RegisterPrefab("TutorialController", parent => SceneObject.Create("Tutorial", parent!));
        var overlay = new SceneObject("overlay");
        SceneObject made = Resources.InstantiatePrefab("TutorialController", overlay.transform);
        Assert.Same(overlay.transform, made.transform.parent);
        Assert.True(Resources.HasPrefab("TutorialController"));
        // A name can be registered only once; a second registration throws rather than replacing
        // the first.
        Assert.Throws<InvalidOperationException>(() => Resources.RegisterPrefab("TutorialController", _ => new SceneObject()));
    }
}
