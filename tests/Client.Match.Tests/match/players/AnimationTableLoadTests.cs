/*
 * Loads the animation tables by way of their singletons from a bundle made by the class fixture,
 * and checks names, blend-tree parameters and touch times. The test opens the bundle environment,
 * drops the shared instances so that the first GetInstance has to load them, and drops them again
 * at the end.
 */
using Vardek.Display;

namespace Client.Tests.match.players;

/// <summary>The shared tables loaded through the resource manager from a content build, as the first player handler takes them.</summary>
[Collection(GlobalState.Name)]
public sealed class AnimationTableLoadTests : IClassFixture<BundleContent>
{
    private readonly BundleContent m_content;

    public AnimationTableLoadTests(BundleContent content) => m_content = content;

    private static void ResetTables()
    {
        // The map is built from the two loaders, so all three go together; a loader left behind
        // would feed old tables into a new map.
        AnimationHashMap.SetInstance(null);
        AnimationClipLoader.SetInstance(null);
        BlendTreeLoader.SetInstance(null);
    }

    [Fact]
    public void The_first_use_loads_both_tables_from_their_bundle()
    {
        using var env = new BundleEnv(m_content);
        // The reset follows the opening of the environment, so the load that comes next reads this
        // bundle.
        ResetTables();
        try
        {
            var map = AnimationHashMap.GetInstance();
            Assert.True(map.IsComplete);
            Assert.Same(map, AnimationHashMap.GetInstance());
            Assert.Equal("S01", map.GetNameByHash(DataHub.GetNameHash("S01")));
            Assert.Equal("focus", map.GetBlendTreeParameterName(AnimationHashMap.DupHash("Focus")));
            Assert.Equal("U_Wave", map.GetNameByHash(AnimationHashMap.UpperBodyDupHash("U_Wave")));
            Assert.True(AnimationClipLoader.GetInstance().GetBaseLayerClipAttribute("S01", out var s01));
            Assert.Equal(53f / 60f, s01.lastTouchBallNormalizedTime, 5);
            Assert.Single(BlendTree.GetAllBlendTrees());
        }
        finally
        {
            // Done in finally so that a failed check does not leave this bundle's tables to later
            // tests.
            ResetTables();
        }
    }
}
