/*
 * Checks that the client's static settings belong to a session and not to the whole process:
 * parallel runs keep apart, and a nested session hides the outer values until it ends.
 */
namespace Client.Tests.app.framework;

public class ClientSessionTests
{
    [Fact]
    public async Task Runs_begun_side_by_side_each_keep_their_own_values_and_the_threads_they_start_see_them()
    {
        using var bothBegun = new Barrier(2);

        Task<(string Tag, string SeenByThread)> Run(string tag) => Task.Run(() =>
        {
            using ClientSession session = ClientSession.Begin();
            AppClientTagUtil.LoadBuiltIn = _ => new AppClientTag { tag = tag };
            AppPaths.PersistentDataPath = "/runs/" + tag;
            // Both runs have set their values before either reads them. Without this meeting point
            // one run could finish before the other began, and a value shared by both would go
            // unnoticed.
            bothBegun.SignalAndWait(TimeSpan.FromSeconds(30));
            string seen = "";
            var worker = new Thread(() => seen = AppPaths.PersistentDataPath);
            worker.Start();
            worker.Join();
            return (AppConst.ClientTag, seen);
        });

        var results = await Task.WhenAll(Run("a"), Run("b"));
        Assert.Equal([("a", "/runs/a"), ("b", "/runs/b")], results);
    }

    [Fact]
    public void A_session_begun_inside_another_starts_from_the_defaults_and_its_end_brings_the_outer_values_back()
    {
        using ClientSession outer = ClientSession.Begin();
        AppConst.IsIOSReview = false;
        UIHelper.UIAttachViewActive[7] = true;
        using (ClientSession.Begin())
        {
            // The outer session set this to false and filled the dictionary, so true and empty
            // must come from fresh defaults.
            Assert.True(AppConst.IsIOSReview);
            Assert.Empty(UIHelper.UIAttachViewActive);
            AppConst.IsIOSReview = true;
        }
        Assert.Same(outer, ClientSession.Current);
        Assert.False(AppConst.IsIOSReview);
        Assert.True(UIHelper.UIAttachViewActive[7]);
    }
}
