using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine.Mathematics;
using Engine.Rendering;
using StbImageSharp;

namespace Engine.Scene;

/// <summary>A resource or prefab asked for by a name that does not exist; the message names it.</summary>
public sealed class ResourceNotFoundException(string message) : Exception(message);

/// <summary>
/// Assets by name: JSON files under the resources folder (Assets/Resources, copied beside the build as
/// "Resources") read into typed classes, and prefabs made by factories the game registers at start-up.
/// Loaded assets are cached per name and type until <see cref="UnloadUnusedAssets"/>. What of a class is read and
/// written is its stored form (see <see cref="StoredAttribute"/>, <see cref="FormerlyStoredAsAttribute"/> and
/// <see cref="ISerializationSteps"/>).
/// </summary>
public static class Resources
{
    public const string kJsonExtension = ".json";
    public const string kPictureExtension = ".png";

    private static readonly Dictionary<(string, Type), object> s_cache = new();
    private static readonly Dictionary<string, Func<Transform?, SceneObject>> s_prefabs = new(StringComparer.Ordinal);

    /// <summary>Unknown keys are errors, so that a misspelt field fails at load instead of reading as a default.</summary>
    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(), new SpriteNameConverter() },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { StoredForm.Modify } },
        WriteIndented = true,
    };

    /// <summary>The folder the JSON assets are read from.</summary>
    public static string rootPath { get; set; } = Path.Combine(AppContext.BaseDirectory, Application.kResourcesFolder);

    /// <summary>
    /// The asset <paramref name="name"/> (a path below the resources folder without extension, '/' separated,
    /// e.g. "LevelConfig/3") read as T.
    /// </summary>
    /// <exception cref="ResourceNotFoundException">No such asset.</exception>
    /// <exception cref="InvalidDataException">The file is not valid JSON for T; the message gives file and line.</exception>
    public static T Load<T>(string name) where T : class
    {
        if (s_cache.TryGetValue((name, typeof(T)), out object? cached))
            return (T)cached;
        string file = FileOf(name);
        if (!File.Exists(file))
            throw new ResourceNotFoundException($"resource not found: \"{name}\" (no {name}{kJsonExtension} under {rootPath})");
        T value;
        try
        {
            using FileStream stream = File.OpenRead(file);
            value = JsonSerializer.Deserialize<T>(stream, s_json)
                ?? throw new InvalidDataException($"resource \"{name}\" ({file}) holds null, not {typeof(T).Name}");
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? $" at line {line + 1}" : string.Empty;
            throw new InvalidDataException($"resource \"{name}\" ({file}) is not valid {typeof(T).Name} data{where}: {e.Message}", e);
        }
        s_cache[(name, typeof(T))] = value;
        return value;
    }

    /// <summary>
    /// Stores <paramref name="value"/> as the asset <paramref name="name"/>, as the editor does, and forgets a
    /// cached copy of it.
    /// </summary>
    public static void Save<T>(string name, T value) where T : class
    {
        string file = FileOf(name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, JsonSerializer.Serialize(value, s_json));
        s_cache.Remove((name, typeof(T)));
    }

    /// <summary>
    /// The picture <paramref name="name"/> (a PNG file below the resources folder, named without extension) as a
    /// sprite of the whole picture with its pivot in the middle, cached like the other assets.
    /// </summary>
    /// <exception cref="ResourceNotFoundException">No such picture.</exception>
    /// <exception cref="InvalidDataException">The file is not a PNG picture.</exception>
    public static Sprite LoadSprite(string name)
    {
        if (s_cache.TryGetValue((name, typeof(Sprite)), out object? cached))
            return (Sprite)cached;
        string file = FileOf(name, kPictureExtension);
        if (!File.Exists(file))
            throw new ResourceNotFoundException($"picture not found: \"{name}\" (no {name}{kPictureExtension} under {rootPath})");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"picture \"{name}\" ({file}) is not a PNG picture: {e.Message}", e);
        }
        var texture = new Texture(name, image.Width, image.Height);
        byte[] px = texture.pixels;
        image.Data.CopyTo(px, 0);
        // Textures hold premultiplied colours; picture files straight ones.
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            px[i] = (byte)((px[i] * a + 127) / 255);
            px[i + 1] = (byte)((px[i + 1] * a + 127) / 255);
            px[i + 2] = (byte)((px[i + 2] * a + 127) / 255);
        }
        var sprite = new Sprite(name, texture, new Rect(0, 0, image.Width, image.Height), new float2(0.5f, 0.5f), float4.zero);
        s_cache[(name, typeof(Sprite))] = sprite;
        return sprite;
    }

    /// <summary>True when the asset file exists.</summary>
    public static bool Exists(string name) => File.Exists(FileOf(name));

    /// <summary>Forgets cached assets, so the next load reads the file again.</summary>
    public static void UnloadUnusedAssets() => s_cache.Clear();

    /// <summary>Registers the factory of a prefab; the factory builds the object under the given parent.</summary>
    public static void RegisterPrefab(string name, Func<Transform?, SceneObject> factory)
    {
        if (!s_prefabs.TryAdd(name, factory))
            throw new InvalidOperationException($"a prefab is already registered as \"{name}\"");
    }

    public static bool HasPrefab(string name) => s_prefabs.ContainsKey(name);

    /// <summary>A new instance of the registered prefab, under <paramref name="parent"/> when given.</summary>
    /// <exception cref="ResourceNotFoundException">No prefab has that name.</exception>
    public static SceneObject InstantiatePrefab(string name, Transform? parent = null)
    {
        if (!s_prefabs.TryGetValue(name, out Func<Transform?, SceneObject>? factory))
            throw new ResourceNotFoundException($"prefab not found: \"{name}\" (no factory registered under that name)");
        return factory(parent);
    }

    private static string FileOf(string name, string extension = kJsonExtension)
    {
        // Names come from data files; keep them inside the resources folder.
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Split('/', '\\').Any(static p => p is ".." or "."))
            throw new ArgumentException($"bad resource name \"{name}\": expected a relative path such as \"Level/3\"", nameof(name));
        return Path.Combine(rootPath, name.Replace('/', Path.DirectorySeparatorChar) + extension);
    }

    internal static void Reset()
    {
        s_cache.Clear();
        s_prefabs.Clear();
        rootPath = Path.Combine(AppContext.BaseDirectory, Application.kResourcesFolder);
    }
}
