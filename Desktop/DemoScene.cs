using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Desktop;

/// <summary>
/// The small engine scene the executable shows until the game has its own start-up: the greeting in the three
/// languages over the background, and below it a sprite, a mesh and a world label at fixed places (the window
/// tests look for them there).
/// </summary>
public static class DemoScene
{
    /// <summary>Half the visible height in world units; the camera looks at the origin.</summary>
    public const float CameraSize = 5;

    public static readonly string[] Greeting = { "简体中文", "English", "繁體中文" };

    /// <summary>Greeting line height in pixels; lines stand 1.5 heights apart from 40% down the window.</summary>
    public const float GreetingSize = 32;
    private const float kGreetingSpacing = 1.5f;
    private const float kGreetingTop = 0.4f;

    public static readonly Color Background = Color.FromBytes(18, 32, 58);

    public static readonly float2 CirclePosition = new(-1.2f, -2.5f);
    public static readonly Color CircleColor = new(0.9f, 0.2f, 0.2f);

    /// <summary>The mesh is a triangle with its centroid here.</summary>
    public static readonly float2 TrianglePosition = new(1.2f, -2.5f);
    public static readonly Color TriangleColor = new(0.2f, 0.85f, 0.3f);
    private const float kTriangleRadius = 0.7f;

    public static readonly float2 LabelPosition = new(0, -4f);
    public const float LabelSize = 0.5f;
    public const string LabelText = "Island Drones";

    public static void Build(EngineLoop loop)
    {
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.kMainCameraTag };
        cameraObject.transform.position = new float3(0, 0, -10);
        Camera cam = cameraObject.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = CameraSize;
        cam.backgroundColor = Background;

        var circle = new SceneObject("Circle");
        circle.transform.position = new float3(CirclePosition, 0);
        SpriteRenderer sr = circle.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteAtlas.Shapes.Get(SpriteAtlas.ShapeNames.Circle);
        sr.color = CircleColor;

        var triangle = new SceneObject("Triangle");
        triangle.transform.position = new float3(TrianglePosition, 0);
        MeshRenderer mr = triangle.AddComponent<MeshRenderer>();
        mr.mesh = TriangleMesh();
        mr.material = new Material("Triangle") { color = TriangleColor };

        var label = new SceneObject("Label");
        label.transform.position = new float3(LabelPosition, 0);
        TextLabel text = label.AddComponent<TextLabel>();
        text.text = LabelText;
        text.fontSize = LabelSize;

        loop.Renderer.UiPass += DrawGreeting;
    }

    private static Mesh TriangleMesh()
    {
        var mesh = new Mesh("Triangle");
        Span<float3> corners = stackalloc float3[3];
        for (int i = 0; i < 3; i++)
        {
            float a = math.PI / 2 + i * math.PI2 / 3;
            corners[i] = new float3(math.cos(a), math.sin(a), 0) * kTriangleRadius;
        }
        mesh.SetVertices(corners, default, default);
        mesh.SetIndices(stackalloc ushort[] { 0, 1, 2 });
        return mesh;
    }

    private static void DrawGreeting(DrawList list)
    {
        float y = Screen.height * (1 - kGreetingTop);
        foreach (string line in Greeting)
        {
            list.AddText(line, new float3(Screen.width / 2f, y, 0), GreetingSize, Color.white, TextAlignment.Center);
            y -= GreetingSize * kGreetingSpacing;
        }
    }
}
