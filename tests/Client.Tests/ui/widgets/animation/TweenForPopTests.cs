/*
 * Checks the component that grows a pop-up from a tiny scale to full size, built from a JSON
 * template under either of two type names. The one test reads the start state right after
 * instantiation, holds the growth back with a transparent CanvasGroup, lets it run, then closes
 * and reopens the pop-up. Each phase starts from the state the one before it left, so the steps
 * can't be reordered.
 */
using System.Text;
using Engine;
using Engine.Assets;
using Engine.UI;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.animation;

/// <summary>The pop-up scale-in, under both of its names.</summary>
[Collection(GlobalState.Name)]
public sealed class TweenForPopTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>A pop-up root whose template names the component <paramref name="typeName"/>, with a "Panel" child holding a button.</summary>
    private GameObject PopUp(string typeName)
    {
        // Comes before the parse because the template names its component only by a string.
        ComponentTypes.RegisterAssembly(typeof(TweenForPop).Assembly);
        string json = $$"""
            { "name": "Pop", "components": [ { "type": "RectTransform" }, { "type": "{{typeName}}" }, { "type": "CanvasGroup" } ],
              "children": [ { "name": "Panel", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "Button" } ] } ] }
            """;
        return ObjectTemplate.Parse("pop.prefab", Encoding.UTF8.GetBytes(json)).Instantiate(_fx.Root);
    }

    [Theory]
    [InlineData("TweenForPop")]
    [InlineData("DOTweenForPop")]
    public void Either_name_is_the_one_component_that_grows_once_with_the_panel_off_until_it_has_grown(string typeName)
    {
        var root = PopUp(typeName);
        var pop = root.GetComponent<TweenForPop>()!;
        Assert.Equal(typeof(TweenForPop), pop.GetType());
        // With the exact type check above, this shows the second name to be an alias: no subclass
        // and no second instance.
        Assert.Same(pop, root.GetComponent("DOTweenForPop"));
        Assert.Same(pop, root.GetComponent("TweenForPop"));
        Assert.Equal((0.01f, true, false), (root.Transform.LocalScale.x, pop.bDoAnim, pop.first));

        // a fully transparent pop-up (its backdrop still capturing) waits
        var group = root.GetComponent<CanvasGroup>()!;
        group.Alpha = 0f;
        // Three frames at alpha 0 must leave the scale at 0.01 and the flag set, while the panel's
        // button is already found and switched off.
        _fx.Step(3);
        var button = root.Transform.Find("Panel")!.GameObject.GetComponent<Button>()!;
        Assert.Same(button, pop.panelBtn);
        Assert.False(button.Enabled);
        Assert.True(pop.bDoAnim);
        Assert.Equal(0.01f, root.Transform.LocalScale.x);

        group.Alpha = 1f;
        _fx.StepUntil(() => button.Enabled);
        Assert.False(pop.bDoAnim);
        Assert.Equal(Vector3.one, root.Transform.LocalScale);

        // shown again later: at its current scale, no second animation
        root.SetActive(false);
        root.SetActive(true);
        _fx.Step();
        Assert.Equal((Vector3.one, false), (root.Transform.LocalScale, pop.bDoAnim));
        Assert.True(button.Enabled);
    }
}
