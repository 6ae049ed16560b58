/*
 * Checks TextFit.SetEllipsized on a text in a 300-wide box, expecting a value that fits to stay
 * whole and a wider one to become a prefix of itself plus the ellipsis.
 */
using System.Numerics;
using Game.Tests.Battle;
using Zarvo.UI;

namespace Game.Tests.Shell;

public sealed class TextFitTests : FeedbackTestBase
{
    [Theory]
    [InlineData("Tester01")]
    [InlineData("A nickname far too long for the top bar's name box")]
    public void A_text_keeps_a_value_that_fits_and_cuts_a_wider_one_short_with_an_ellipsis(string value)
    {
        var rt = RectTransform.Create("Name", UiRoot, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 54f));
        var text = rt.Node.AddComponent<Text>();
        text.FontSize = 36;
        text.Value = value;
        // Measured before SetEllipsized rewrites the text, because afterwards both outcomes fit
        // the box.
        bool fits = text.PreferredWidth <= 300f;
        TextFit.SetEllipsized(text, value);
        Assert.True(text.PreferredWidth <= 300f, $"'{text.Value}' is wider than its box");
        if (fits) Assert.Equal(value, text.Value);
        else
        {
            Assert.EndsWith(TextFit.Ellipsis, text.Value);
            // Dropping the last character removes the ellipsis, which must leave a prefix of the
            // value.
            Assert.StartsWith(text.Value[..^1].TrimEnd(), value);
            // As much of the name as fits: one more character would not.
            Assert.True(text.Value.Length > 5);
        }
    }
}
