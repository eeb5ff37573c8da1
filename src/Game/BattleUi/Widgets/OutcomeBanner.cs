using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// The battle's outcome as a band across the middle of the screen: the word in large display type between
/// two gold rules. It fades in, holds while the outcome is read and fades out before the game-over panel
/// opens, so the panel that follows carries only its figures and buttons.
/// </summary>
public sealed class OutcomeBanner : Component
{
    /// <summary>The band's height, the word's type size, and how far above the screen's middle the band stands (interface pixels).</summary>
    public const float BandHeight = 132f, Rise = 40f;
    public const int WordSize = 64;
    /// <summary>Real seconds the band takes to fade in and to fade out.</summary>
    public const float FadeIn = 0.25f, FadeOut = 0.35f;

    public static readonly Color VictoryColor = new(1f, 0.84f, 0.45f);
    public static readonly Color DefeatColor = new(0.93f, 0.5f, 0.42f);

    public WdgLabel? word;
    public TweenAlpha? fade;
    [NotCopied] private int _serial;

    /// <summary>Whether the band shows (fading in, standing or fading out).</summary>
    public bool Shown => GameObject.ActiveSelf;

    /// <summary>Shows <paramref name="text"/> for <paramref name="hold"/> real seconds, fades included.</summary>
    public void Show(string text, bool won, float hold)
    {
        if (word == null || fade == null) return;
        word.text = text;
        word.color = won ? VictoryColor : DefeatColor;
        GameObject.SetActive(true);
        fade.duration = FadeIn;
        fade.ResetToBeginning();
        fade.PlayForward();
        StartRoutine(Hold(++_serial, MathF.Max(0f, hold - FadeOut)));
    }

    private IEnumerator Hold(int serial, float seconds)
    {
        yield return new WaitRealSeconds(seconds);
        if (serial != _serial || fade == null) yield break;
        fade.duration = FadeOut;
        fade.PlayReverse();
        yield return new WaitRealSeconds(FadeOut);
        if (serial == _serial) GameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the band (hidden) under <paramref name="b"/>'s current level, above the battle's interface and
    /// under its panels: solid in the middle, fading out in steps at its ends, so it stays clear of the
    /// help box and the log at the screen's sides.
    /// </summary>
    public static OutcomeBanner Build(WidgetBuilder b, int depth)
    {
        var shade = new Color(0.04f, 0.045f, 0.06f, 0.82f);
        var rule = new Color(1f, 0.82f, 0.42f, 0.85f);
        b.Group("OutcomeBanner", SolidWidth + 2f * Steps * StepWidth, BandHeight).Anchor(ScreenSide.Center, 0f, Rise).Depth(depth).Out(out GameObject band)
            .Tween<TweenAlpha>(t => { t.from = 0f; t.to = 1f; t.duration = FadeIn; t.curve = TweenCurve.EaseOut; }).Out(out TweenAlpha fade);
        for (int i = 0; i <= Steps; i++)
        {
            // the middle, then a pair of ever fainter steps either side of it
            float k = 1f - i / (Steps + 1f), w = i == 0 ? SolidWidth : StepWidth;
            for (int side = i == 0 ? 0 : -1; side <= (i == 0 ? 0 : 1); side += 2)
            {
                float x = i == 0 ? 0f : side * (SolidWidth / 2f + (i - 0.5f) * StepWidth);
                string n = i == 0 ? "" : (side < 0 ? "L" : "R") + i;
                b.Sprite("Band" + n, SpriteAtlas.White, w, BandHeight).At(x, 0f).Color(shade.WithAlpha(shade.A * k))
                 .Sprite("RuleTop" + n, SpriteAtlas.White, w, 2f).At(x, BandHeight / 2f - 6f).Color(rule.WithAlpha(rule.A * k))
                 .Sprite("RuleBottom" + n, SpriteAtlas.White, w, 2f).At(x, -BandHeight / 2f + 6f).Color(rule.WithAlpha(rule.A * k));
            }
        }
        b.Label("Word", "", WordSize).Title().Outline(2f).At(0f, 2f).Out(out WdgLabel word)
          .End();
        var banner = band.AddComponent<OutcomeBanner>();
        banner.word = word;
        banner.fade = fade;
        band.GetComponent<Widget>()!.alpha = 0f;
        band.SetActive(false);
        return banner;
    }

    // The band's solid middle and its fading ends: half of it all stays within 290 px of the middle.
    private const float SolidWidth = 420f, StepWidth = 20f;
    private const int Steps = 4;
}
