/*
 * Drives a two-state animator layer by triggers on a headless host to show when a trigger is
 * spent, and checks that decoding refuses a transition to an unknown state. Both tests start from
 * the same controller text. A trigger set between frames takes effect in the next host step, which
 * advances 0.1 s.
 */
using Engine.Hosting;

namespace Engine.Tests;

public sealed class AnimationTriggerTransitionTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.1f };

    public void Dispose() => _host.Dispose();

    private const string Json = """
        { "parameters": [ { "name": "H2V", "type": "trigger" }, { "name": "V2H", "type": "trigger" } ],
          "layers": [ { "name": "Base Layer", "defaultState": "Small", "states": [ { "name": "Small" }, { "name": "Big" } ],
            "transitions": [ { "from": "Small", "to": "Big", "trigger": "H2V" }, { "from": "Big", "to": "Small", "trigger": "V2H", "duration": 0.2 } ] } ] }
        """;

    [Fact]
    public void A_trigger_moves_the_layer_from_its_source_state_and_is_used_up()
    {
        var a = new GameObject("a").AddComponent<Animator>();
        a.Controller = AnimationAnimatorTests.Decode(Json);
        _host.Step();
        a.SetTrigger("V2H"); // not from Small: stays set, nothing moves
        a.SetTrigger("H2V");
        _host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Big"));
        Assert.False(a.GetTrigger("H2V"));
        Assert.True(a.GetTrigger("V2H")); // still waiting: it was not from Small a frame ago
        _host.Step(); // now in Big: the waiting trigger fades back over 0.2 s
        Assert.False(a.GetTrigger("V2H"));
        // The 0.2 s fade lasts two frames of 0.1 s, so three more are enough to finish it.
        _host.StepFrames(3);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Small"));
    }

    [Fact]
    public void A_transition_to_a_state_the_layer_lacks_is_refused()
    {
        // Only the transition's target is renamed and the state list still has "Big", so "Huge" in
        // the error can come only from the transition.
        var e = Assert.ThrowsAny<Exception>(() => AnimationAnimatorTests.Decode(Json.Replace("\"to\": \"Big\"", "\"to\": \"Huge\"")));
        Assert.Contains("Huge", e.ToString());
    }
}
