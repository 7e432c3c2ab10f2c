using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>
/// Every button's words read: each text on a button meets a contrast ratio of 4.5 (the WCAG figure for body
/// text) against the fill right behind it, on every screen (start, end, pause and its question, settings). A
/// fill that lets the scene through is judged over both the lightest and the darkest scene.
/// </summary>
public class ButtonContrastTests
{
    static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }
    static Color Over(Color top, Color under) => new(
        top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A), 1);

    /// <summary>The fill right behind a text: the nearest image on it or above it, up to its button.</summary>
    static Image? FillBehind(Text text, Button button)
    {
        for (var t = text.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Image>() is { Sprite: null } fill) return fill;
            if (t == button.Transform) break;
        }
        return null;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Every_buttons_text_meets_4_5_against_its_fill(int level)
    {
        var g = new GameHarness(level);
        var buttons = g.Host.FindComponentsIncludingInactive<Button>();
        var names = new HashSet<string>();
        foreach (var button in buttons)
            foreach (var text in g.Host.FindComponentsIncludingInactive<Text>())
            {
                if (!text.Transform.IsChildOf(button.Transform) || text.Value.Length == 0) continue;
                var fill = FillBehind(text, button);
                Assert.True(fill is not null, $"{button.GameObject.Name}'s \"{text.Value}\" has no fill behind it");
                foreach (var scene in new[] { Color.White, Color.Black })
                {
                    float ratio = Contrast(text.Color, Over(fill!.Color, scene));
                    Assert.True(ratio >= 4.5f, $"{button.GameObject.Name}'s \"{text.Value}\" has a contrast of {ratio:0.00} against its fill (over {(scene == Color.White ? "white" : "black")})");
                }
                names.Add(button.GameObject.Name);
            }
        // The buttons with words, every screen's: none was missed.
        Assert.Superset(new HashSet<string> { "StartButton", "ContinueButton", "ResumeButton", "RestartButton", "QuitButton", "QuitYesButton", "QuitNoButton",
                                             "SettingsButton", "SoundButton" }, names);
    }
}
