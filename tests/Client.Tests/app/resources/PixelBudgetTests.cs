/*
 * Takes leases of 80, 60 and 10 pixels from one 100-pixel budget to pin the waiting order and the
 * refusal of an oversized request.
 */
using Engine.Assets;

namespace Client.Tests.app.resources;

public class PixelBudgetTests
{
    [Fact]
    public async Task Pictures_past_the_budget_wait_in_arrival_order_and_one_larger_than_it_fails_with_the_picture_error()
    {
        var budget = new PixelBudget(100);
        PixelBudget.Lease first = await budget.AcquireAsync(80);
        Task<PixelBudget.Lease> second = budget.AcquireAsync(60);
        Task<PixelBudget.Lease> third = budget.AcquireAsync(10);

        // The small one fits beside the first but waits behind the one that came before it.
        Assert.False(second.IsCompleted);
        Assert.False(third.IsCompleted);
        Assert.Contains("larger than the 100-pixel budget", (await Assert.ThrowsAsync<AssetLoadException>(() => budget.AcquireAsync(101))).Message);

        first.Dispose();
        // The repeated dispose must give nothing back; returning 80 twice would leave room for the
        // request of 31 below.
        first.Dispose();
        using PixelBudget.Lease secondLease = await second.WaitAsync(TimeSpan.FromSeconds(30));
        using PixelBudget.Lease thirdLease = await third.WaitAsync(TimeSpan.FromSeconds(30));
        // With 60 and 10 held, 30 pixels are free, one too few.
        Assert.False(budget.AcquireAsync(31).IsCompleted);
    }
}
