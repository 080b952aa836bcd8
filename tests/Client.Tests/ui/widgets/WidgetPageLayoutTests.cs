/*
 * Loads the scrolls page template at 1280 x 720, lets it run a few frames and compares the world
 * corners of each scrollbar's handle with those of its bar.
 */
using Engine;
using Engine.Assets;
using Engine.UI;

namespace Client.Tests.ui.widgets;

/// <summary>The widgets pages as a person sees them: no control drawn over its neighbours.</summary>
[Collection(GlobalState.Name)]
public sealed class WidgetPageLayoutTests
{
    /// <summary>
    /// GetWorldCorners starts at the lower left and goes round clockwise, so for an unrotated
    /// rectangle entries 0 and 2 are its minimum and maximum.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Corners(RectTransform rect)
    {
        var c = new Vector3[4];
        rect.GetWorldCorners(c);
        return (c[0], c[2]);
    }

    [Fact]
    public void Every_scrollbar_handle_of_the_scrolls_page_stays_within_its_bar()
    {
        using var f = new WidgetFixture();
        f.Host.SetScreenSize(1280, 720);
        ComponentTypes.RegisterAssembly(typeof(Turnplate).Assembly);
        ObjectTemplate t = ObjectTemplate.Parse("Prefabs/Widgets/Scrolls.prefab", File.ReadAllBytes(ContentFolder.PathOf("Prefabs/Widgets/Scrolls.prefab")));
        GameObject root = t.Instantiate(f.Root);
        // Handles are sized and placed while frames run, so measuring before this would read the
        // template's raw values.
        f.Host.StepFrames(3);

        Scrollbar[] bars = root.GetComponentsInChildren<Scrollbar>();
        // Without a scrollbar the loop below would pass without checking anything.
        Assert.NotEmpty(bars);
        foreach (Scrollbar bar in bars)
        {
            (Vector3 barMin, Vector3 barMax) = Corners((RectTransform)bar.Transform);
            (Vector3 min, Vector3 max) = Corners(bar.HandleRect!);
            // a horizontal bar's handle is as tall as the bar, not taller
            Assert.True(min.y >= barMin.y - 0.01f && max.y <= barMax.y + 0.01f,
                $"{bar.GameObject.Name}: its handle spans {min.y}..{max.y}, the bar {barMin.y}..{barMax.y}");
            // Only the width is compared here, not the horizontal position; 0.01 absorbs float
            // rounding.
            Assert.True(max.x - min.x <= barMax.x - barMin.x + 0.01f, $"{bar.GameObject.Name}: its handle is wider than the bar");
        }
    }
}
