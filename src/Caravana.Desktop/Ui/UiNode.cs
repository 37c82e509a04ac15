using Caravana.Platform.Core;
using Caravana.Platform.Ui;
using Myra.Graphics2D.UI;
using PlatformButton = Caravana.Platform.Ui.Button;
using PlatformImage = Caravana.Platform.Ui.Image;
using PlatformSlider = Caravana.Platform.Ui.Slider;

namespace Caravana.Desktop.Ui;

/// <summary>The Myra side of one scene object under a canvas: its container, visuals and last synced state.</summary>
internal sealed class UiNode
{
    public UiNode(GameObject go) { Go = go; }

    public GameObject Go { get; }
    public UiNode? Parent;
    /// <summary>The widget placed in the parent's container: a <see cref="NodeButton"/> for buttons, else the panel.</summary>
    public Widget Root = null!;
    /// <summary>Where this node's visuals and children's roots live.</summary>
    public NodePanel Content = null!;
    public bool IsButtonRoot;

    // Components found on the object this frame.
    public RectTransform? Rect;
    public Canvas? Canvas;
    public PlatformImage? Image;
    public Text? Text;
    public PlatformButton? Button;
    public InputField? Field;
    public Dropdown? Dropdown;
    public Toggle? Toggle;
    public PlatformSlider? Slider;
    public PointerEvents? Pointer;
    public ScrollList? Scroll;

    // Visuals, created on first need, in drawing order.
    public ImageVisual? ImageVisual;
    public ToggleMark? Mark;
    public TextBox? TextBox;
    public ComboView? Combo;
    public HorizontalSlider? SliderWidget;
    public ChevronMark? Chevron;
    public SliderTrack? Track;
    public string[] ComboOptions = Array.Empty<string>();
    public float ComboFontPx = -1;
    public NodeLabel? Label;
    public readonly List<Widget> Fixed = new();

    // Sync bookkeeping.
    public int SeenStamp;
    public int ShownStamp;
    public int X, Y, W, H;              // window pixels of the last layout
    public float ScrollExtent;          // content length of a scroll list, canvas units
    public float ScrollViewport;
    public string ShownText = "";       // what the text box showed after the last sync
    public bool WasFocused;
    /// <summary>Enter was pressed in the text box: submit once its text has been handed over.</summary>
    public bool SubmitPending;
    public bool Syncing;
    public float FontPx = -1;
    public bool FontBold;
}
