/*
 * Opens each document from the consent and from the settings, scrolls it by keys and wheel, and
 * closes it with Escape. A wider, taller font is installed first, and the test wraps each
 * paragraph itself to check that its box is high enough. The steps run on one open document, so
 * each offset check depends on where the previous key left the scroll.
 */
using System.Numerics;
using FiveHands.Platform.Engine;
using FiveHands.Shell;
using FiveHands.Tests.Core;

namespace FiveHands.Tests.Screens;

/// <summary>The privacy policy and the terms: read at the consent and again from the settings, by keys, wheel and Escape.</summary>
[Collection(ClassWideInstances.Name)]
public sealed class DocumentTests
{
    /// <summary>A font wider and with taller lines than the headless stand-in, so a paragraph sized for too few or too short lines shows.</summary>
    private sealed class WideMeasurer : ITextMeasurer
    {
        /// <summary>
        /// The height is that of a single line whatever the text. Ten characters at size 20 measure
        /// 116 by 29.
        /// </summary>
        public Vector2 Measure(string text, float fontSize) => new((text?.Length ?? 0) * fontSize * 0.58f, fontSize * 1.45f);
    }

    [Theory]
    [InlineData("consent", "panel_PrivacyPolicy")]
    [InlineData("consent", "panel_TermsAndConditions")]
    [InlineData("settings", "panel_PrivacyPolicy")]
    [InlineData("settings", "panel_TermsAndConditions")]
    public void ADocumentScrollsByKeysAndWheelToItsLastParagraphSaysMoreFollowsAndEscapeCloses(string from, string name)
    {
        using var f = new ScreensFixture(toHome: from == "settings");
        // Installed before the document is opened, so that text measured on opening uses this
        // font.
        f.Host.Engine.Text = new WideMeasurer();
        DocumentPanel doc;
        if (from == "consent")
        {
            f.Host.Until(() => f.Loading!.panel_Terms.ActiveInHierarchy, 3f, "consent");
            f.Host.Click(name == "panel_PrivacyPolicy" ? "btn_PrivacyPolicy" : "btn_TermsAndConditions");
            doc = f.Host.Find<DocumentPanel>("LoadingUI/" + name);
        }
        else
        {
            f.Host.Click("btn_Settings");
            f.Host.StepSeconds(1f);
            f.Host.Click(name == "panel_PrivacyPolicy" ? "btn_PrivacyPolicy" : "btn_TermsAndConditions");
            doc = f.Host.Find<DocumentPanel>("SettingsUI/" + name);
        }
        f.Host.Step();
        ScrollList scroll = doc.Scroll;
        Assert.True(doc.ActiveInHierarchy);
        Assert.True(scroll.MaxOffset > 0f);
        Assert.True(doc.panel_MoreBelow.ActiveInHierarchy, "nothing says more text follows");

        f.Host.PressKey(Key.Down);
        // The last argument is a precision of one decimal place, not a tolerance of 1.
        Assert.Equal(60f, scroll.ScrollOffset, 1);
        f.Host.PressKey(Key.Up);
        Assert.Equal(0f, scroll.ScrollOffset, 1);
        f.Host.PressKey(Key.PageDown);
        // A page may keep up to 150 units of the old view in sight: with a view of 900 it must
        // move at least 750, or to the end if that is nearer.
        Assert.True(scroll.ScrollOffset >= Math.Min(scroll.MaxOffset, scroll.ViewLength - 150f), $"Page Down moved to {scroll.ScrollOffset}");
        f.Host.PressKey(Key.PageUp);
        Assert.Equal(0f, scroll.ScrollOffset, 1);
        // The wheel over the title, away from the text, scrolls as well.
        f.Host.MovePointer(f.Host.ScreenPointOf(doc.BackButton) + new Vector2(0f, -f.Host.Engine.Canvas.Scale * 600f));
        f.Host.Wheel(-1f);
        Assert.True(scroll.ScrollOffset > 0f, "the wheel did not scroll");

        f.Host.PressKey(Key.End);
        // Gives the panel a frame to react to the new offset before its hint is checked.
        f.Host.Step();
        Assert.Equal(scroll.MaxOffset, scroll.ScrollOffset, 1);
        Assert.False(doc.panel_MoreBelow.ActiveSelf);
        // Every paragraph has the room its wrapped lines need, and the last one ends inside the view.
        var paragraphs = scroll.Content.Children.OfType<TextNode>().ToList();
        foreach (TextNode p in paragraphs)
        {
            // Wrapping at 97 percent of the width never gives fewer lines than the full width
            // would, so a box that only just fits fails.
            int lines = Wrapped(p.Text, p.FontSize, p.SizeDelta.X * 0.97f, f.Host.Engine.Text);
            Assert.True(p.SizeDelta.Y >= lines * p.FontSize * 1.45f, $"'{p.Name}' needs {lines} lines, has {p.SizeDelta.Y}");
        }
        TextNode last = paragraphs[^1];
        // Positions run negative down the content, so a paragraph at -900 with height 100 ends at
        // 1000.
        float lastBottom = -last.AnchoredPosition.Y + last.SizeDelta.Y;
        Assert.True(lastBottom <= scroll.ScrollOffset + scroll.ViewLength, $"the last paragraph ends at {lastBottom}, the view at {scroll.ScrollOffset + scroll.ViewLength}");

        f.Host.PressKey(Key.Escape);
        f.Host.Step();
        Assert.False(doc.ActiveSelf);
        // One Escape may close only the document, leaving the screen it was opened from.
        if (from == "settings") Assert.True(f.UI.ui_Settings!.ActiveSelf, "Escape closed the settings beneath the document too");
        else Assert.True(f.Loading!.panel_Terms.ActiveInHierarchy);
    }

    /// <summary>
    /// Counts lines by greedy word wrap. With a width of 100 at size 10 in the wide font, two
    /// 8-letter words take 98.6 and share a line, and a third starts the next. An empty paragraph
    /// still counts as one line.
    /// </summary>
    private static int Wrapped(string text, float size, float width, ITextMeasurer measure)
    {
        int lines = 0;
        foreach (string paragraph in text.Split('\n'))
        {
            lines++;
            float used = 0f, space = measure.Measure(" ", size).X;
            foreach (string word in paragraph.Split(' '))
            {
                float w = measure.Measure(word, size).X;
                // A word too wide for an empty line stays there unbroken, because a new line
                // starts only when something already stands on the current one.
                if (used > 0f && used + space + w > width) { lines++; used = w; }
                else used += (used > 0f ? space : 0f) + w;
            }
        }
        return lines;
    }
}
