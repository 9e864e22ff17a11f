using System.Numerics;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Tweens;

namespace Baraholka.App.UI;

/// The one place for every colour, size and duration the screen builders use: a calm dark look
/// with colour kept for meaning. Sizes are pixels at the reference resolution.
public static class Theme
{
    public static readonly Vector2 ReferenceResolution = new(540, 960);

    public static readonly Color Background = Color.FromHex("#121417");
    public static readonly Color Surface = Color.FromHex("#1C1F24");
    public static readonly Color SurfaceRaised = Color.FromHex("#252A31");
    public static readonly Color SurfacePressed = Color.FromHex("#2E343C");
    public static readonly Color Outline = Color.FromHex("#343A42");

    public static readonly Color TextPrimary = Color.FromHex("#E8EAED");
    public static readonly Color TextSecondary = Color.FromHex("#A2A9B1");
    public static readonly Color TextDisabled = Color.FromHex("#6B737C");

    public static readonly Color Accent = Color.FromHex("#E0A526");
    public static readonly Color OnAccent = Color.FromHex("#121417");
    public static readonly Color Positive = Color.FromHex("#4CAF50");
    public static readonly Color Negative = Color.FromHex("#E5534B");

    /// Multipliers over a button's face while the pointer is over it or presses it.
    public static readonly Color HoverTint = new(230, 230, 230);
    public static readonly Color PressedTint = new(190, 190, 190);

    /// A tint cannot lighten, so a face that lights up under the pointer is painted in the
    /// pressed surface colour and dimmed to the plain surface at rest (0.6 of it is #1C1F24).
    public static readonly Color LiftRest = new(153, 153, 153);
    public static readonly Color LiftHover = new(204, 204, 204);
    public static readonly Color LiftPressed = new(255, 255, 255);


    public const float FontCaption = 12;
    public const float FontBody = 14;
    public const float FontEmphasis = 16;
    public const float FontTitle = 20;
    public const float FontFigure = 28;

    /// The smallest text on screen, in screen pixels, at any window size: labels that the
    /// window's scale would shrink below it are drawn larger instead.
    public const float MinTextPixels = 11;

    public const float SpaceXs = 4;
    public const float SpaceS = 8;
    public const float SpaceM = 12;
    public const float SpaceL = 16;
    public const float SpaceXl = 24;

    /// The accent bar at the left edge of a picked row, and the ring around the focused control
    /// (screen pixels).
    public const float SelectBarWidth = 3;
    public const float FocusRingPixels = 2;

    /// A scroll view's bar and the grip between a tree and its grid.
    public const float ScrollBarWidth = 6;
    public const float SplitterHeight = 14;

    public const float RadiusCell = 8;
    public const float RadiusWindow = 12;

    public const float ButtonHeight = 44;
    public const float HeaderHeight = 56;
    public const float TabBarHeight = 64;
    public const float ProgressBarHeight = 6;

    /// The bar under the header that shows while the server link is cut off.
    public const float ReconnectBarHeight = 24;

    public const float SlideSeconds = 0.3f;
    public const float PulseSeconds = 0.15f;
    public const float FadeSeconds = 0.2f;
    public const float TypingStepSeconds = 0.03f;
    public const float SpinnerTurnSeconds = 1f;

    public const Ease SlideEase = Ease.OutCubic;
    public const Ease PulseEase = Ease.OutBack;

    /// The tab's scale at the peak of its click pulse.
    public const float PulseScale = 1.08f;

    /// The lighter well behind an item's icon, so dark icons read on a dark cell.
    public static readonly Color IconWell = Color.FromHex("#4A525D");

    /// A scroll bar's thumb.
    public static readonly Color ScrollThumb = Color.FromHex("#5C6570");

    /// The veil behind a sliding window and the loading overlay.
    public static readonly Color Dim = new(0x12, 0x14, 0x17, 200);

    /// The six rank colours, in rank order ("DEFAULT" to "RANK_LEGEND").
    public static readonly Color[] Ranks =
    [
        Color.FromHex("#B0B4BA"),
        Color.FromHex("#6CCB5F"),
        Color.FromHex("#4DA3FF"),
        Color.FromHex("#B36BFF"),
        Color.FromHex("#FF5A5A"),
        Color.FromHex("#FFC233"),
    ];

    /// The short sentences of a list's states.
    public const string TextLoading = "Загрузка...";
    public const string TextFailed = "Не удалось загрузить данные. Попробуйте позже.";

    /// Shown by a view whose outside service has no address: the configuration named none.
    public const string TextNotConfigured = "Игровой API не настроен: конфигурация не называет его адрес.";

    // Button looks come last: a static field reads the colours above only once they are set.

    /// The main action of a dialog.
    public static readonly ButtonStyle PrimaryButton = new(Accent, OnAccent, Color.White, HoverTint, PressedTint);

    /// The other actions of a dialog.
    public static readonly ButtonStyle SecondaryButton = new(SurfaceRaised, TextPrimary, Color.White, HoverTint, PressedTint);

    /// Rows and cells that are buttons: their faces are painted by their builders, only the tints
    /// come from here.
    public static readonly ButtonStyle RowButton = new(Surface, TextPrimary, Color.White, HoverTint, PressedTint);

    /// Tabs of the tab bar: a face that lights up under the pointer.
    public static readonly ButtonStyle TabButton = new(SurfacePressed, TextSecondary, LiftRest, LiftHover, LiftPressed);

    /// The veil behind a sliding window: a click on it closes the window, and it never changes shade.
    public static readonly ButtonStyle VeilButton = new(Dim, TextPrimary, Color.White, Color.White, Color.White);
}
