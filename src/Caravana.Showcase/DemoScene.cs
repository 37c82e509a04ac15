/*
 * Builds three variants of a small outdoor scene and registers each with the world under its name.
 * Build lays down the whole base: render settings, camera, sun, meshes, lamp, smoke, sound and
 * canvas, using two local helpers that create a mesh object or a widget. BuildNight and
 * BuildCrowded call Build first and then change or add to what it left, so the night variant
 * depends on the object name, camera tag and settings chosen there. While the scene runs, Orbit
 * moves the camera on each update and the button's listener counts clicks.
 */
using Caravana.Game.Content;
using System.Numerics;
using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using Canvas = Caravana.Platform.Ui.Canvas;
using Color = Caravana.Platform.Rendering.Color;

namespace Caravana.Showcase;

/// <summary>
/// A small scene of the host's own, to look at the renderer and the widget mirror without the game:
/// a meadow with coloured boxes and posts, a lamp, a tent, smoke, a sun, a camera and a canvas with a
/// greeting and a button.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    public const string Greeting = "Olá, Caravana! ção ã é ô";
    public static readonly Color GreetingColor = Color.White;
    public static readonly Color Sky = Color.Hex(0x8FD3FF);
    public static readonly Color Grass = Color.Hex(0x6CC25E);

    /// <summary>Where the greeting sits, in canvas units (bottom-left origin, 1280×720).</summary>
    public static readonly (Vector2 min, Vector2 size) GreetingRect = (new Vector2(340, 600), new Vector2(600, 80));
    /// <summary>
    /// Centred across the 1280-unit width: 540 + 200 + 540. The button's label reuses this size, so
    /// it follows the button when that is resized.
    /// </summary>
    public static readonly (Vector2 min, Vector2 size) ButtonRect = (new Vector2(540, 60), new Vector2(200, 64));

    /// <summary>The demo with a few hundred more meshes around it, for frame-time checks.</summary>
    public const string CrowdedName = "DemoCheio";

    /// <summary>The demo at night: dim moonlight, lamps along the path, the glow on.</summary>
    public const string NightName = "DemoNoite";

    /// <summary>
    /// Pairs each name with its builder. A new variant needs a line here and its name in
    /// ShowcaseScenes.Names, which is kept separately.
    /// </summary>
    public static void Register(World world)
    {
        world.RegisterScene(Name, Build);
        world.RegisterScene(CrowdedName, BuildCrowded);
        world.RegisterScene(NightName, BuildNight);
    }

    public static void BuildNight(World w)
    {
        // Has to run before the two lookups below, which assume a result: renaming "Sol" or
        // dropping the camera's tag in Build would make this method throw. Settings not touched
        // here, such as fog being on, carry over from Build.
        Build(w);
        var rs = w.RenderSettings;
        rs.ambientLight = new Color(0.16f, 0.18f, 0.30f);
        rs.fogColor = Color.Hex(0x1B2440);
        rs.fogStartDistance = 20f;
        rs.fogEndDistance = 120f;
        rs.bloomIntensity = 1.4f;
        w.FindWithTag("MainCamera")!.GetComponent<Camera>()!.backgroundColor = Color.Hex(0x0E1630);
        var moon = w.Find("Sol")!.GetComponent<Light>()!;
        moon.color = Color.Hex(0x9DB4FF);
        moon.intensity = 0.35f;
        // One post mesh and one bulb mesh serve all six lamps; the objects, bulb materials and
        // lights are made per lamp.
        var post = new MeshBuilder().Cylinder(Vector3.Zero, 0.09f, 3.2f, Color.Hex(0x39424E), 8).Build("poste-noite");
        var bulb = new MeshBuilder().Sphere(Vector3.Zero, 0.22f, Color.White, 5, 8).Build("lampada-noite");
        for (int i = 0; i < 6; i++)
        {
            // Lamps stand 7 units apart, from z 6 to z 41, on alternating sides: i = 0 gives x
            // -2.4 and z 6, i = 1 gives x 2.4 and z 13. The path is 3.2 wide, so its edge at 1.6
            // stays clear of the posts.
            float z = 6f + i * 7f;
            float x = i % 2 == 0 ? -2.4f : 2.4f;
            var p = w.CreateObject($"Poste noite {i}");
            p.AddComponent<MeshRenderer>().mesh = post;
            p.transform.position = new Vector3(x, 1.6f, z);
            var b = w.CreateObject($"Lampada noite {i}");
            var mr = b.AddComponent<MeshRenderer>();
            mr.mesh = bulb;
            mr.material = new Material(Color.Hex(0xFFE7A0), Color.Hex(0xFFC95C));
            b.transform.position = new Vector3(x, 3.3f, z);
            var l = b.AddComponent<Light>();
            l.type = LightType.Point;
            l.color = Color.Hex(0xFFC978);
            l.intensity = 1.6f;
            l.range = 8f;
        }
    }

    public static void BuildCrowded(World w)
    {
        Build(w);
        // The box is centred on its origin, while the tree is modelled upwards from y 0, with the
        // trunk from 0 to 1.6 and the crown from 1.1 to 3.7. That is why boxes are raised by 0.5
        // when placed and trees are not.
        var box = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build("caixa-cheio");
        var tree = new MeshBuilder()
            .Cylinder(new Vector3(0, 0.8f, 0), 0.2f, 1.6f, Color.Hex(0x8B5A2B), 8)
            .Cone(new Vector3(0, 2.4f, 0), 1.1f, 2.6f, Color.Hex(0x3FA34D), 10)
            .Build("arvore-cheio");
        Color[] palette = { Color.Hex(0xE5484D), Color.Hex(0xFFB627), Color.Hex(0x3D8BFD), Color.Hex(0x9B5DE5), Color.Hex(0xF5F7FA) };
        int n = 0;
        // 21 columns by 17 rows make 357 cells. The clear middle drops 5 by 10 of them, which
        // leaves 307 objects, and n counts only those, so the names run without gaps.
        for (int gx = -10; gx <= 10; gx++)
            for (int gz = -4; gz <= 12; gz++)
            {
                if (Math.Abs(gx) < 3 && gz < 6) continue; // keep the middle clear
                var go = w.CreateObject($"Extra {n}");
                var mr = go.AddComponent<MeshRenderer>();
                // gz * 3 always divides by 3, so gx alone decides: columns such as -3, 0 and 3
                // hold boxes, the others trees.
                bool isTree = (gx * 7 + gz * 3) % 3 != 0;
                mr.mesh = isTree ? tree : box;
                // A tree has its trunk and leaf colours in the mesh and takes a white material;
                // the box mesh is white and takes its colour from the palette.
                mr.material = new Material(isTree ? Color.White : palette[n % palette.Length]);
                mr.blobShadow = n % 4 == 0;
                // Worked out from the cell instead of drawn at random, so every build gives the
                // same layout. The remainder keeps the sign of its left side, so the offset lies
                // between -6/7 and 6/7: gx = 3, gz = 0 gives 93 % 7 = 2, or 0.29, and gx = -3
                // gives -0.29.
                float jitter = ((gx * 31 + gz * 17) % 7) / 7f;
                go.transform.position = new Vector3(gx * 4.2f + jitter, isTree ? 0f : 0.5f, gz * 4.5f + jitter * 1.5f);
                go.transform.eulerAngles = new Vector3(0, (gx * 53 + gz * 29) % 360, 0);
                n++;
            }
    }

    public static void Build(World w)
    {
        var rs = w.RenderSettings;
        rs.ambientLight = new Color(0.44f, 0.46f, 0.55f);
        rs.fog = true;
        rs.fogColor = Color.Hex(0xC9E8F7);
        rs.fogStartDistance = 40f;
        rs.fogEndDistance = 200f;
        rs.bloomIntensity = 0.6f;

        var cam = w.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        var c = cam.AddComponent<Camera>();
        c.backgroundColor = Sky;
        c.fieldOfView = 50f;
        // Orbit starts from this same place: its centre (0, 1.2, 4) plus (0, 6.3, -21) is (0, 7.5,
        // -17). Change the two together, or the camera jumps on the first update.
        cam.transform.position = new Vector3(0f, 7.5f, -17f);
        cam.transform.LookAt(new Vector3(0f, 1.2f, 4f));
        cam.AddComponent<Orbit>();

        var sun = w.CreateObject("Sol");
        var l = sun.AddComponent<Light>();
        l.type = LightType.Directional;
        l.color = Color.Hex(0xFFF1D6);
        l.intensity = 0.8f;
        sun.transform.eulerAngles = new Vector3(50f, 35f, 0f);

        // The path is laid 0.01 above this plane; at equal height the two surfaces would flicker
        // through each other.
        var ground = new MeshBuilder().Plane(Vector3.Zero, new Vector2(400, 400), Color.White).Build("chao");
        Mesh("Chao", ground, Grass);
        // A path of light earth.
        Mesh("Caminho", new MeshBuilder().Plane(new Vector3(0, 0.01f, 0), new Vector2(3.2f, 60), Color.White).Build("caminho"), Color.Hex(0xE3C58E));

        // White unit shapes shared by the objects below, which get their colour from the material
        // and their size from the scale. A shape stands on the ground when its y is half its
        // height, as the red box does with 0.9 and 1.8.
        var box = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build("caixa");
        var cyl = new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 1f, Color.White, 14).Build("cilindro");
        var cone = new MeshBuilder().Cone(Vector3.Zero, 0.5f, 1f, Color.White, 14).Build("cone");
        var ball = new MeshBuilder().Sphere(Vector3.Zero, 0.5f, Color.White, 7, 12).Build("bola");

        Mesh("Caixa vermelha", box, Color.Hex(0xE5484D), new Vector3(-4.5f, 0.9f, 3f), new Vector3(1.8f), yaw: 20f, shadow: true);
        Mesh("Caixa amarela", box, Color.Hex(0xFFB627), new Vector3(4.2f, 0.7f, 1.5f), new Vector3(1.4f), yaw: -15f, shadow: true);
        Mesh("Caixa azul", box, Color.Hex(0x3D8BFD), new Vector3(1.2f, 0.5f, 7f), new Vector3(2.5f, 1f, 1.2f), yaw: 35f, shadow: true);
        Mesh("Poste", cyl, Color.Hex(0x9B5DE5), new Vector3(-1.8f, 1.5f, -1f), new Vector3(0.9f, 3f, 0.9f), shadow: true);
        Mesh("Bola", ball, Color.Hex(0x2EC27E), new Vector3(2.2f, 2.2f, -2f), new Vector3(1.4f), shadow: true);

        // A striped tent: a cylinder and a cone roof.
        Mesh("Tenda", cyl, Color.Hex(0xF5F7FA), new Vector3(-7f, 1.1f, 11f), new Vector3(5f, 2.2f, 5f));
        // The wall ends at y 2.2, where the roof begins (3.4 less half of 2.4). The roof is 6 wide
        // over a wall of 5, so it overhangs by 0.5 all round.
        Mesh("Tenda teto", cone, Color.Hex(0xE5484D), new Vector3(-7f, 3.4f, 11f), new Vector3(6f, 2.4f, 6f));

        // Trees along the way.
        var trunk = Color.Hex(0x8B5A2B);
        var leaves = Color.Hex(0x3FA34D);
        for (int i = 0; i < 14; i++)
        {
            // Trees alternate sides, and the remainder spreads them from 9 to 13 units off the
            // middle: i = 0 gives x -9, i = 1 gives 37 % 5 = 2 and x 11, i = 2 gives x -13.
            float z = -4f + i * 4.5f;
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * (9f + (i * 37 % 5));
            Mesh($"Tronco {i}", cyl, trunk, new Vector3(x, 1f, z), new Vector3(0.5f, 2f, 0.5f));
            Mesh($"Copa {i}", cone, leaves, new Vector3(x, 3.2f, z), new Vector3(2.6f, 3.4f, 2.6f));
        }

        // A street lamp with a warm bulb.
        Mesh("Poste luz", cyl, Color.Hex(0x39424E), new Vector3(2.6f, 1.6f, 3.6f), new Vector3(0.18f, 3.2f, 0.18f));
        var bulb = Mesh("Lampada", ball, Color.Hex(0xFFE7A0), new Vector3(2.6f, 3.3f, 3.6f), new Vector3(0.45f));
        // The helper gives each object a material of its own, so this glow stays off the green
        // ball that shares the mesh.
        bulb.GetComponent<MeshRenderer>()!.material.SetColor(Material.EmissionColorProperty, Color.Hex(0xFFD36E));
        var lamp = w.CreateObject("Luz poste");
        lamp.transform.position = new Vector3(2.6f, 3.3f, 3.6f);
        var pl = lamp.AddComponent<Light>();
        pl.type = LightType.Point;
        pl.color = Color.Hex(0xFFD27A);
        pl.intensity = 1.2f;
        pl.range = 7f;

        var smoke = w.CreateObject("Fumaca");
        // The tip of the tent's roof: 3.4 plus half of 2.4 is 4.6.
        smoke.transform.position = new Vector3(-7f, 4.6f, 11f);
        var pe = smoke.AddComponent<ParticleEmitter>();
        pe.rate = 6f;
        pe.color = new Color(0.95f, 0.95f, 0.95f, 0.55f);
        pe.Play();

        var ambience = w.CreateObject("Passaros");
        var src = ambience.AddComponent<AudioSource>();
        src.clip = Sons.Birds();
        src.loop = true;
        src.spatial = false;
        src.volume = 0.4f;
        src.playOnAwake = true;

        // Interface: a greeting and a button.
        var canvasGo = w.CreateObject("Canvas");
        var crt = canvasGo.AddComponent<RectTransform>();
        // Anchors at opposite corners with no extra size stretch the canvas root over its whole
        // area.
        crt.anchorMin = Vector2.Zero;
        crt.anchorMax = Vector2.One;
        crt.sizeDelta = Vector2.Zero;
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();

        // The greeting's rectangle grown by 20 at each side and 6 above and below, so both keep
        // the same centre.
        var banner = Widget(canvasGo.transform, "Faixa", GreetingRect.min - new Vector2(20, 6), GreetingRect.size + new Vector2(40, 12));
        var bImg = banner.AddComponent<Image>();
        bImg.color = Color.Hex(0x1E2A3A, 0.85f);
        bImg.cornerRadius = 18f;
        var greet = Widget(canvasGo.transform, "Saudacao", GreetingRect.min, GreetingRect.size).AddComponent<Text>();
        greet.text = Greeting;
        greet.fontSize = 44;
        greet.bold = true;
        greet.color = GreetingColor;

        var buttonGo = Widget(canvasGo.transform, "Botao", ButtonRect.min, ButtonRect.size);
        var img = buttonGo.AddComponent<Image>();
        img.color = Color.Hex(0x2EC27E);
        img.cornerRadius = 14f;
        var button = buttonGo.AddComponent<Button>();
        var label = Widget(buttonGo.transform, "Texto", Vector2.Zero, ButtonRect.size).AddComponent<Text>();
        label.text = "Começar";
        label.fontSize = 28;
        label.bold = true;
        // Captured by the listener below, so the count lasts between clicks and starts from zero
        // with each build.
        int clicks = 0;
        var click = w.CreateObject("Clique").AddComponent<AudioSource>();
        click.spatial = false;
        button.onClick.AddListener(() =>
        {
            clicks++;
            label.text = $"Cliques: {clicks}";
            click.PlayOneShot(Sons.UiClick());
            w.Log.Info($"Demo button clicked ({clicks}).");
        });

        var barBack = Widget(canvasGo.transform, "Barra", new Vector2(24, 650), new Vector2(260, 26));
        var bb = barBack.AddComponent<Image>();
        bb.color = Color.Hex(0x0B1118, 0.8f);
        bb.cornerRadius = 13f;
        // Inset by 3 on each side of the 260 by 26 back. Both corner radii are half their own
        // height, which rounds the ends fully.
        var fill = Widget(barBack.transform, "Preenchimento", new Vector2(3, 3), new Vector2(254, 20)).AddComponent<Image>();
        fill.color = Color.Hex(0xFFB627);
        fill.cornerRadius = 10f;
        fill.fillMethod = FillMethod.Horizontal;
        // The text beside the bar is written by hand, so a new amount here needs a new percentage
        // there.
        fill.fillAmount = 0.7f;
        var energy = Widget(canvasGo.transform, "Energia", new Vector2(296, 646), new Vector2(200, 34)).AddComponent<Text>();
        energy.text = "Energia 70%";
        energy.fontSize = 22;
        energy.alignment = TextAnchor.MiddleLeft;

        // Creates one coloured object in the world being built. Position and scale are nullable
        // because a vector such as Vector3.One cannot be a default argument; null means the origin
        // and unit scale. The yaw is in degrees.
        GameObject Mesh(string name, Mesh mesh, Color color, Vector3? pos = null, Vector3? scale = null, float yaw = 0f, bool shadow = false)
        {
            var go = w.CreateObject(name);
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = mesh;
            mr.material = new Material(color);
            mr.blobShadow = shadow;
            go.transform.position = pos ?? Vector3.Zero;
            go.transform.localScale = scale ?? Vector3.One;
            go.transform.eulerAngles = new Vector3(0, yaw, 0);
            return go;
        }

        // Anchors and pivot at zero make min the offset of the widget's bottom-left corner from
        // its parent's, so a child of the button counts from the button and not from the canvas.
        GameObject Widget(Transform parent, string name, Vector2 min, Vector2 size)
        {
            var go = w.CreateObject(name, parent);
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            rt.anchoredPosition = min;
            rt.sizeDelta = size;
            return go;
        }
    }

    /// <summary>Turns the camera slowly around the scene's centre so motion can be seen.</summary>
    private sealed class Orbit : Component
    {
        private float _angle;
        protected override void Update()
        {
            // Degrees, at 6 per second: a full turn takes 60 seconds whatever the frame rate.
            _angle += World.deltaTime * 6f;
            float a = _angle * MathF.PI / 180f;
            var center = new Vector3(0f, 1.2f, 4f);
            // A circle of radius 21, held 6.3 above the centre. At 90 degrees, after 15 seconds,
            // the camera is at (-21, 7.5, 4).
            transform.position = center + new Vector3(MathF.Sin(a) * -21f, 7.5f - 1.2f, MathF.Cos(a) * -21f);
            transform.LookAt(center);
        }
    }
}
