/*
 * Checks that Ahead gives the same result whether its work was started early or is first done by
 * Take, and that a failure in the work surfaces in Take.
 */
namespace Corebreaker.Game.Tests.content;

public sealed class AheadTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_value_is_the_same_whether_worked_out_ahead_or_where_taken(bool started)
    {
        var runs = 0;
        var ahead = new Ahead<int[]>(() =>
        {
            // The work may run on another thread, hence the atomic count.
            Interlocked.Increment(ref runs);
            return Enumerable.Range(0, 1000).Select(i => i * i % 97).ToArray();
        });
        if (started)
        {
            // The second Start must not run the work again: runs has to stay 1.
            ahead.Start();
            ahead.Start();
        }

        Assert.Equal(Enumerable.Range(0, 1000).Select(i => i * i % 97), ahead.Take());
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_failure_of_the_work_ahead_reaches_the_one_who_takes_it()
    {
        var ahead = new Ahead<int>(() => throw new InvalidDataException("bad art"));
        ahead.Start();
        // Throws wants this exact type, so an exception wrapped in an AggregateException would
        // fail.
        Assert.Equal("bad art", Assert.Throws<InvalidDataException>(() => ahead.Take()).Message);
    }
}
