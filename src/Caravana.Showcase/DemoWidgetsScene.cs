/*
 * Builds a screen holding one or more of each widget and reports what the player does with them in
 * two ways. Listeners attached in Build write log lines when a widget raises an event, while
 * StatusText reads the widgets on each update and rewrites the status text. The private helpers
 * stack up: Widget creates a placed object, and Box, Label and Field add an image, a text or an
 * input field to it. StatusText is bound at the end of Build, once the widgets it reads exist. A
 * second canvas with a higher sorting order carries the toast.
 */
using System.Globalization;
using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using Canvas = Caravana.Platform.Ui.Canvas;
using Color = Caravana.Platform.Rendering.Color;

namespace Caravana.Showcase;

/// <summary>
/// Every kind of widget on one screen, to look at and to drive from window tests: text fields (one a
/// password), a dropdown, a toggle, a slider, a scrolling list of buttons, fills and a drag pad, with
/// a status text and log lines that report what the player did.
/// </summary>
public static class DemoWidgetsScene
{
    public const string Name = "DemoWidgets";

    // Rectangles in canvas units (bottom-left origin of the 1280×720 reference screen).
    public static readonly (Vector2 min, Vector2 size) NicknameRect = (new(60, 550), new(520, 52));
    /// <summary>
    /// The left column starts at x 60 and is 520 wide, 20 inside the panel drawn behind it. Its
    /// first three rows step down by 66: a height of 52 and a gap of 14.
    /// </summary>
    public static readonly (Vector2 min, Vector2 size) PasswordRect = (new(60, 484), new(520, 52));
    public static readonly (Vector2 min, Vector2 size) DropdownRect = (new(60, 418), new(260, 52));
    /// <summary>A dropdown on a light face, as the game's options pages draw theirs.</summary>
    public static readonly (Vector2 min, Vector2 size) LightDropdownRect = (new(900, 606), new(300, 52));
    /// <summary>
    /// Shares a row with the dropdown, which ends at 320; after a gap of 20 the toggle ends at 580,
    /// level with the fields above.
    /// </summary>
    public static readonly (Vector2 min, Vector2 size) ToggleRect = (new(340, 418), new(240, 52));
    public static readonly (Vector2 min, Vector2 size) SliderRect = (new(60, 366), new(520, 36));
    public static readonly (Vector2 min, Vector2 size) StatusRect = (new(60, 240), new(520, 110));
    public static readonly (Vector2 min, Vector2 size) PadRect = (new(300, 60), new(280, 160));
    public static readonly (Vector2 min, Vector2 size) ListRect = (new(640, 40), new(600, 540));
    public static readonly (Vector2 min, Vector2 size) ToastRect = (new(440, 606), new(400, 64));
    public static readonly Color ToastColor = Color.Hex(0xFFB627);

    public static void Register(World world) => world.RegisterScene(Name, Build);

    public static void Build(World w)
    {
        var cam = w.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>().backgroundColor = Color.Hex(0x4A7FA8);
        cam.transform.position = new Vector3(0, 3, -8);
        cam.transform.LookAt(Vector3.Zero);
        var sun = w.CreateObject("Sol").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.eulerAngles = new Vector3(45, 30, 0);
        var ground = w.CreateObject("Chao").AddComponent<MeshRenderer>();
        ground.mesh = new MeshBuilder().Plane(Vector3.Zero, new Vector2(100, 100), Color.Hex(0x7BC96F)).Build("chao");

        var canvas = CanvasObject(w, "Canvas", 0);
        var c = canvas.transform;
        Box(c, "Painel", (new(40, 40), new(560, 640)), Color.Hex(0x1E2A3A, 0.92f), 16);
        Label(c, "Titulo", (new(60, 620), new(520, 44)), "Widgets do Caravana", 30, TextAnchor.MiddleLeft, bold: true);

        var nick = Field(c, "Apelido", NicknameRect, "Seu apelido", ContentType.Standard);
        nick.characterLimit = 20;
        nick.onEndEdit.AddListener(t => w.Log.Info($"Apelido: {t}"));
        var pass = Field(c, "Senha", PasswordRect, "Senha", ContentType.Password);
        // Logs the length alone, as the status text does, so that the typed password does not
        // reach the log or the screen in clear.
        pass.onEndEdit.AddListener(t => w.Log.Info($"Senha com {t.Length} caracteres"));

        var ddGo = Widget(c, "Qualidade", DropdownRect);
        var ddImg = ddGo.AddComponent<Image>();
        ddImg.color = Color.Hex(0x2F4058);
        ddImg.cornerRadius = 8;
        var dd = ddGo.AddComponent<Dropdown>();
        // The options go in before an index is chosen. Index 2 is "Alto", and StatusText looks up
        // options[value] on each update, so the list must keep an entry for the chosen value.
        dd.options.AddRange(new[] { "Baixo", "Médio", "Alto" });
        dd.SetValueWithoutNotify(2);
        dd.onValueChanged.AddListener(v => w.Log.Info($"Qualidade: {dd.options[v]}"));

        var lightGo = Widget(c, "Direcao", LightDropdownRect);
        var lightImg = lightGo.AddComponent<Image>();
        lightImg.color = Color.Hex(0xFFFFFF, 0.95f);
        lightImg.cornerRadius = 8;
        lightGo.AddComponent<Dropdown>().options.AddRange(new[] { "Botões na tela", "Volante na tela" });

        var tgGo = Widget(c, "Correr", ToggleRect);
        var tg = tgGo.AddComponent<Toggle>();
        // The text starts 36 units in, leaving the left end of the toggle free, and its width is
        // cut by the same 36 so that it still ends at the toggle's right edge.
        Label(tgGo.transform, "Texto", (new(36, 0), new(ToggleRect.size.X - 36, ToggleRect.size.Y)), "Correr", 22, TextAnchor.MiddleLeft);
        tg.onValueChanged.AddListener(v => w.Log.Info($"Correr: {(v ? "sim" : "não")}"));

        // Has no listener, so its changes show in the status text and not in the log. The status
        // multiplies the value by 100, which makes this start read as 50%.
        var slider = Widget(c, "Volume", SliderRect).AddComponent<Slider>();
        slider.SetValueWithoutNotify(0.5f);

        // Starts empty; StatusText fills it on its first update after Bind.
        var status = Label(c, "Estado", StatusRect, "", 20, TextAnchor.UpperLeft);
        status.color = Color.Hex(0xD9E2EC);

        // A radius of 80 is half the side of 160, which turns the square into a disc for the
        // radial fill.
        var radial = Box(c, "Radial", (new(60, 60), new(160, 160)), Color.Hex(0x2EC27E), 80);
        radial.fillMethod = FillMethod.Radial;
        radial.fillAmount = 0.65f;
        var vertical = Box(c, "Vertical", (new(240, 60), new(40, 160)), Color.Hex(0x3D8BFD), 8);
        vertical.fillMethod = FillMethod.Vertical;
        vertical.fillAmount = 0.4f;

        var pad = Box(c, "Pad", PadRect, Color.Hex(0xFFFFFF, 0.12f), 14);
        // The text covers the whole pad, so it is taken out of raycasts to leave presses and drags
        // to the pad's own PointerEvents.
        Label(pad.transform, "Texto", (Vector2.Zero, PadRect.size), "Arraste aqui", 20, TextAnchor.MiddleCenter).raycastTarget = false;
        var events = pad.gameObject.AddComponent<PointerEvents>();
        // Shared by the three listeners: a press clears it, each drag event adds its movement, and
        // the release logs the sum. Movements of (10, 0) and (15, -5) are logged as 25,-5. Without
        // the reset, a second drag would include the first.
        var dragged = Vector2.Zero;
        events.onPointerDown.AddListener(p => { dragged = Vector2.Zero; w.Log.Info("Pad: down"); });
        events.onDrag.AddListener(d => dragged += d);
        events.onPointerUp.AddListener(_ => w.Log.Info($"Pad: up after dragging {dragged.X.ToString("F0", CultureInfo.InvariantCulture)},{dragged.Y.ToString("F0", CultureInfo.InvariantCulture)}"));

        var list = Box(c, "Lista", ListRect, Color.Hex(0x1E2A3A, 0.92f), 16);
        var scroll = list.gameObject.AddComponent<ScrollList>();
        scroll.spacing = 10;
        scroll.padding = 14;
        // Fifteen items of 56 with gaps of 10 and padding of 14 at both ends need 1008 units, more
        // than the list's 540, so there is something to scroll. Each item is created at y 0, which
        // leaves the stacking to ScrollList.
        for (int i = 1; i <= 15; i++)
        {
            // A copy for the listener below. The loop has one i for all its rounds, so listeners
            // that captured it would all log "Item 16" after the loop ends.
            int n = i;
            var itemGo = Widget(list.transform, $"Item {i}", (new(14, 0), new(ListRect.size.X - 28, 56)));
            var img = itemGo.AddComponent<Image>();
            img.color = i % 2 == 0 ? Color.Hex(0x3D8BFD) : Color.Hex(0x2F4058);
            img.cornerRadius = 10;
            var b = itemGo.AddComponent<Button>();
            // Item 3 shows the disabled look; its listener is attached like the others'.
            b.interactable = i != 3;
            Label(itemGo.transform, "Texto", (Vector2.Zero, new(ListRect.size.X - 28, 56)), i == 3 ? "Item 3 (bloqueado)" : $"Item {i} — atração nº {i}", 22, TextAnchor.MiddleCenter);
            b.onClick.AddListener(() => w.Log.Info($"Item {n}"));
        }

        // A toast on a canvas drawn above the others, overlapping the list.
        var toastCanvas = CanvasObject(w, "CanvasAlerta", 50);
        // Its rectangle starts at x 440 and the panel reaches 600, so the two overlap, and the
        // order of 50 against 0 puts the toast on top.
        var toast = Box(toastCanvas.transform, "Mensagem", ToastRect, Color.Hex(0x1B1F24, 0.9f), 14);
        Label(toast.transform, "Texto", (Vector2.Zero, ToastRect.size), "Salvo com sucesso!", 24, TextAnchor.MiddleCenter, bold: true).color = ToastColor;

        // Comes last because Bind takes the finished widgets. The component needs an object of its
        // own only to receive updates.
        w.CreateObject("Estado").AddComponent<StatusText>().Bind(status, nick, pass, dd, tg, slider);
    }

    private sealed class StatusText : Component
    {
        /// <summary>
        /// All six fields are null until Bind sets them together, so Update tests this one and
        /// relies on the rest.
        /// </summary>
        private Text? _out;
        private InputField? _nick, _pass;
        private Dropdown? _dd;
        private Toggle? _tg;
        private Slider? _slider;

        public void Bind(Text o, InputField nick, InputField pass, Dropdown dd, Toggle tg, Slider s)
        {
            _out = o; _nick = nick; _pass = pass; _dd = dd; _tg = tg; _slider = s;
        }

        protected override void Update()
        {
            if (_out is null) return;
            // Rebuilt from the widgets' current values on each update, so it also picks up values
            // set without raising an event.
            _out.text = $"Apelido: {_nick!.text}\nSenha: {_pass!.text.Length} caracteres\n" +
                        $"Qualidade: {_dd!.options[_dd.value]} · Correr: {(_tg!.isOn ? "sim" : "não")} · " +
                        $"Volume: {(_slider!.value * 100f).ToString("F0", CultureInfo.InvariantCulture)}%";
        }
    }

    /// <summary>
    /// Makes a canvas root stretched over the whole area, with its own raycaster so that its
    /// widgets can receive the pointer. A higher order is drawn over a lower one.
    /// </summary>
    private static GameObject CanvasObject(World w, string name, int order)
    {
        var go = w.CreateObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        go.AddComponent<Canvas>().sortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    /// <summary>
    /// Places r.min from the parent's bottom-left corner: canvas units for a child of a canvas, but
    /// local units for a text inside a box, which is why those pass zero. The world comes from the
    /// parent, so the parent must already belong to one.
    /// </summary>
    private static GameObject Widget(Transform parent, string name, (Vector2 min, Vector2 size) r)
    {
        var go = parent.gameObject.World.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = r.min;
        rt.sizeDelta = r.size;
        return go;
    }

    /// <summary>
    /// Returns the image so that callers can go on to set its fill or reach its object to add
    /// components.
    /// </summary>
    private static Image Box(Transform parent, string name, (Vector2 min, Vector2 size) r, Color color, float radius)
    {
        var img = Widget(parent, name, r).AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    private static Text Label(Transform parent, string name, (Vector2 min, Vector2 size) r, string text, int size, TextAnchor anchor, bool bold = false)
    {
        var t = Widget(parent, name, r).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = anchor;
        t.bold = bold;
        return t;
    }

    /// <summary>
    /// The image is the field's light face and sits on the same object as the input; the hint goes
    /// in as the placeholder, so the field's text starts without it.
    /// </summary>
    private static InputField Field(Transform parent, string name, (Vector2 min, Vector2 size) r, string hint, ContentType type)
    {
        var go = Widget(parent, name, r);
        var img = go.AddComponent<Image>();
        img.color = Color.Hex(0xFFFFFF, 0.95f);
        img.cornerRadius = 8;
        var f = go.AddComponent<InputField>();
        f.placeholder = hint;
        f.contentType = type;
        return f;
    }
}
