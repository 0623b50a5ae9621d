using Hexhold.Desktop.Text;
using Hexhold.Game.Progression;

namespace Hexhold.Desktop.Tests.Text;

/// <summary>The lives countdown as the window draws it: minutes on the left, also in a right-to-left field.</summary>
public class CountdownBidiTests(ShaperFixture f) : IClassFixture<ShaperFixture>
{
    [Theory]
    [InlineData("en", TextDirection.LeftToRight)]
    [InlineData("fa-IR", TextDirection.RightToLeft)]
    [InlineData("fa-IR", TextDirection.Auto)]
    public void Minutes_stand_left_of_the_seconds(string locale, TextDirection direction)
    {
        using var host = new HeadlessHost();
        Assert.True(Localization.SelectLocale(locale));
        // 19 minutes 59 seconds to the next life.
        var text = HeartSystem.CountdownText(4201);
        var layout = f.Shaper.Layout(text, new TextStyle(32) with { Direction = direction });
        var leftToRight = layout.Glyphs.OrderBy(g => g.X).Select(g => text[g.Cluster]).ToArray();
        Assert.Equal(locale == "en" ? "19:59" : "۱۹:۵۹", new string(leftToRight));
    }
}
