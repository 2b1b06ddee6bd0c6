using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Game.Themes;

/// <summary>
/// Base of the small theme appliers: finds its target on its own object when created, optionally applies
/// the current theme at once, then registers; leaves the list when destroyed.
/// </summary>
public abstract class ThemeApplierBase : Component, IThemeApplier
{
    /// <summary>True for the kinds that dress themselves as soon as they are created.</summary>
    protected virtual bool ApplyOnCreate => false;

    protected abstract void FindTarget();

    public abstract void OnThemeChanged(ThemeConfig? themeConfig);

    protected override void Awake()
    {
        FindTarget();
        if (ApplyOnCreate) OnThemeChanged(ThemeManager.Instance?.CurrentTheme);
        ThemeManager.Instance?.AddThemeApplier(this);
    }

    protected override void OnDestroy() => ThemeManager.Instance?.RemoveThemeApplier(this);
}

/// <summary>Gives a camera the theme's colour <see cref="colorId"/> as its clear colour.</summary>
public sealed class ThemeCameraColorApplier : ThemeApplierBase
{
    public string colorId = "";
    public Camera? camera;

    protected override bool ApplyOnCreate => true;

    protected override void FindTarget() => camera ??= GameObject.GetComponent<Camera>();

    public override void OnThemeChanged(ThemeConfig? themeConfig)
    {
        if (themeConfig == null || string.IsNullOrEmpty(colorId) || camera == null) return;
        camera.BackgroundColor = themeConfig.GetColorById(colorId);
    }
}

/// <summary>Hands the theme's colour <see cref="colorId"/> to the colour target on the same object.</summary>
public sealed class ThemeColorApplier : ThemeApplierBase
{
    public string colorId = "";
    public IThemeColorApplicable? applier;

    protected override void FindTarget() => applier ??= GameObject.GetComponent<IThemeColorApplicable>();

    public override void OnThemeChanged(ThemeConfig? themeConfig)
    {
        if (themeConfig == null || string.IsNullOrEmpty(colorId) || applier == null) return;
        applier.SetColor(themeConfig.GetColorById(colorId));
    }
}

/// <summary>Tints a screen image with the theme's colour <see cref="colorId"/>.</summary>
public sealed class ThemeImageColorApplier : ThemeApplierBase
{
    public string colorId = "";
    public Image? image;

    protected override void FindTarget() => image ??= GameObject.GetComponent<Image>();

    public override void OnThemeChanged(ThemeConfig? themeConfig)
    {
        if (themeConfig == null || string.IsNullOrEmpty(colorId) || image == null) return;
        image.Color = themeConfig.GetColorById(colorId);
    }
}

/// <summary>Colours a screen text with the theme's colour <see cref="colorId"/>.</summary>
public sealed class ThemeTextColorApplier : ThemeApplierBase
{
    public string colorId = "";
    public Text? text;

    protected override void FindTarget() => text ??= GameObject.GetComponent<Text>();

    public override void OnThemeChanged(ThemeConfig? themeConfig)
    {
        if (themeConfig == null || string.IsNullOrEmpty(colorId) || text == null) return;
        text.Color = themeConfig.GetColorById(colorId);
    }
}

/// <summary>Shows the theme's screen sprite <see cref="spriteId"/> in a screen image; a missing sprite is logged and the image kept.</summary>
public sealed class ThemeImageApplier : ThemeApplierBase
{
    public string spriteId = "";
    public Image? image;

    protected override void FindTarget() => image ??= GameObject.GetComponent<Image>();

    public override void OnThemeChanged(ThemeConfig? themeConfig)
    {
        if (themeConfig == null || string.IsNullOrEmpty(spriteId)) return;
        var sprite = themeConfig.GetUiSpriteById(spriteId);
        if (sprite == null)
        {
            Log.Error($"Sprite with id {spriteId} not found!", this);
            return;
        }
        if (image != null) image.Sprite = sprite;
    }
}

/// <summary>Shows the player's chosen background of the theme through the sprite target on the same object.</summary>
public sealed class ThemeBackgroundApplier : ThemeApplierBase
{
    public IThemeSpriteApplicable? applier;

    protected override bool ApplyOnCreate => true;

    protected override void FindTarget() => applier ??= GameObject.GetComponent<IThemeSpriteApplicable>();

    public override void OnThemeChanged(ThemeConfig? themeConfig)
    {
        if (themeConfig == null) return;
        var id = UserData.Instance.GetBackgroundId(themeConfig.Id);
        if (string.IsNullOrEmpty(id)) return;
        var sprite = themeConfig.GetBackgroundSpriteById(id);
        if (sprite != null) applier?.SetSprite(sprite);
    }
}

// The targets below also look for their drawing component when first used, so they work whichever
// component of the object was created first.

/// <summary>A world sprite as a colour target (its tint).</summary>
public sealed class SpriteThemeColorApplicable : Component, IThemeColorApplicable
{
    public SpriteRenderer? visual;

    protected override void Awake() => visual ??= GameObject.GetComponent<SpriteRenderer>();

    public void SetColor(Color color)
    {
        visual ??= GameObject.GetComponent<SpriteRenderer>();
        if (visual != null) visual.Color = color;
    }

    public Color GetColor() => visual?.Color ?? Color.White;
}

/// <summary>A world-space text as a colour target.</summary>
public sealed class TMP3DThemeApplicable : Component, IThemeColorApplicable
{
    public TextRenderer? text;

    protected override void Awake() => text ??= GameObject.GetComponent<TextRenderer>();

    public void SetColor(Color color)
    {
        text ??= GameObject.GetComponent<TextRenderer>();
        if (text != null) text.Color = color;
    }

    public Color GetColor() => text?.Color ?? Color.White;
}

/// <summary>A screen image as a sprite target.</summary>
public sealed class ImageThemeApplicable : Component, IThemeSpriteApplicable
{
    public Image? image;

    protected override void Awake() => image ??= GameObject.GetComponent<Image>();

    public void SetSprite(Sprite? sprite)
    {
        image ??= GameObject.GetComponent<Image>();
        if (image != null) image.Sprite = sprite;
    }

    public Sprite? GetSprite() => image?.Sprite;
}

/// <summary>A world sprite as a sprite target.</summary>
public sealed class SpriteRendererThemeApplicable : Component, IThemeSpriteApplicable
{
    public SpriteRenderer? visual;

    protected override void Awake() => visual ??= GameObject.GetComponent<SpriteRenderer>();

    public void SetSprite(Sprite? sprite)
    {
        visual ??= GameObject.GetComponent<SpriteRenderer>();
        if (visual != null) visual.Sprite = sprite;
    }

    public Sprite? GetSprite() => visual?.Sprite;
}
