/*
 * Pins down how an index or element is chosen by weight. The random sources nested here replace
 * chance with a known draw, so each expected index can be worked out by hand: the weights are
 * summed in order, and the first running sum that reaches the draw wins. The last tests use real
 * generators instead, and check that equal seeds repeat and that ranges keep to their ends.
 */
using Tolk.Utils;
using Tolk.Utils.ProbabilityCalculation;
using Xunit;

namespace Tolk.Engine.Tests.Utils;

public class ProbabilityCalculatorTests
{
    private sealed class FixedRandom(float draw) : IRandom
    {
        /// <summary>
        /// Ignores the maximum, so a test may hand in a draw the real range would rarely give, such
        /// as exactly 0.
        /// </summary>
        public float NextFloat(float maxValue) => draw;
    }

    private sealed class ReturnsMaximum : IRandom
    {
        /// <summary>
        /// The maximum passed in is the total of the weights, which makes this the highest possible
        /// draw.
        /// </summary>
        public float NextFloat(float maxValue) => maxValue;
    }

    private sealed class ThrowingRandom : IRandom
    {
        public float NextFloat(float maxValue) => throw new InvalidOperationException("must not draw");
    }

    [Fact]
    public void SingleWeightNeitherDrawsNorReads()
    {
        Assert.Equal(0, ProbabilityCalculator.GetChoiceIndexWithWeights(new ThrowingRandom(), 3f));
        var calls = 0;
        // With one item the outcome is certain, so neither the weight function nor the random
        // source is touched; calls stays at 0.
        var index = ProbabilityCalculator.GetChoiceIndexWithWeights(
            new[] { "only" }, _ => { calls++; return 1f; }, new ThrowingRandom());
        Assert.Equal(0, index);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void EmptyWeightsAreRejected()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(
            () => ProbabilityCalculator.GetChoiceIndexWithWeights(new FixedRandom(1f)));
        Assert.Equal("weights", error.ParamName);
        Assert.StartsWith("Length is zero", error.Message);
    }

    [Fact]
    public void MissingProviderIsRejected()
    {
        // The cast picks the provider overload, since a bare null would not say which one is
        // meant.
        var error = Assert.Throws<ArgumentNullException>(
            () => ProbabilityCalculator.GetChoiceIndexWithWeights((IWeightProvider)null!, new FixedRandom(1f)));
        Assert.Equal("weights", error.ParamName);
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.0f, 0)]
    [InlineData(1.5f, 1)]
    [InlineData(2.0f, 1)]
    [InlineData(0f, -1)]
    public void BoundaryDrawGoesToTheEarlierIndex(float draw, int expected)
    {
        // The running sums are 1 and 2. A draw of 1.0 is reached by the first sum and gives 0,
        // while 1.5 is past it and gives 1. A draw of 0 selects nothing and gives -1.
        Assert.Equal(expected, ProbabilityCalculator.GetChoiceIndexWithWeights(new FixedRandom(draw), 1f, 1f));
    }

    [Theory]
    [InlineData(0.001f)]
    [InlineData(2.5f)]
    [InlineData(5f)]
    public void ZeroWeightsAreNeverChosen(float draw)
    {
        // The running sums are 0, 5 and 5. A draw of 0.001 is already past the first, and a draw
        // of 5 is reached at index 1 before the trailing zero weight is considered.
        Assert.Equal(1, ProbabilityCalculator.GetChoiceIndexWithWeights(new FixedRandom(draw), 0f, 5f, 0f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void AllZeroWeightsChooseNothing(float draw)
    {
        Assert.Equal(-1, ProbabilityCalculator.GetChoiceIndexWithWeights(new FixedRandom(draw), 0f, 0f));
    }

    [Fact]
    public void DrawOfTheTotalGoesToTheLastIndex()
    {
        Assert.Equal(1, ProbabilityCalculator.GetChoiceIndexWithWeights(new[] { 2, 3 }, new ReturnsMaximum()));
        // Float sums that are not exact still end on the total.
        Assert.Equal(2, ProbabilityCalculator.GetChoiceIndexWithWeights(new ReturnsMaximum(), 0.1f, 0.2f, 0.3f));
    }

    [Fact]
    public void WeightFunctionIsCalledTwicePerItem()
    {
        var calls = 0;
        // The draw of 4 lies past the sums 1 and 3, so the choice falls on the last item and no
        // weight is skipped. Three items read twice make 6 calls.
        ProbabilityCalculator.GetChoiceIndexWithWeights(
            new[] { 1f, 2f, 3f }, w => { calls++; return w; }, new FixedRandom(4f));
        Assert.Equal(6, calls);
    }

    [Fact]
    public void ProvidersSeeLaterChangesToTheList()
    {
        var weights = new List<int> { 1, 0 };
        var provider = new IntWeightProvider(weights);
        // The change comes after the provider was built. Only live weights 0 and 4 send a draw of
        // 2 to index 1; a copy of 1 and 0 would leave that index without weight.
        weights[0] = 0;
        weights[1] = 4;
        Assert.Equal(1, ProbabilityCalculator.GetChoiceIndexWithWeights(provider, new FixedRandom(2f)));
    }

    [Fact]
    public void YieldReturnsTheWeightedElement()
    {
        var items = new List<WeightedValue<string>> { new("a", 1), new("b", 3) };
        // The draw of 2 is past the weight 1 of "a" and within the total of 4. A draw of 0 chooses
        // no element, and Yield then throws instead of returning a default.
        Assert.Equal("b", items.Yield(new FixedRandom(2f)).Value);
        Assert.Throws<ArgumentOutOfRangeException>(() => items.Yield(new FixedRandom(0f)));
    }

    [Fact]
    public void NegativeWeightIsRejected()
    {
        // The second argument is the weight, and it is the one refused, although the error reports
        // the name "value".
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new WeightedValue<int>(1, -1));
        Assert.Equal("value", error.ParamName);
    }

    [Fact]
    public void SeededSourcesRepeatTheirDraws()
    {
        static int[] Draw(IRandom random)
        {
            var result = new int[20];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = ProbabilityCalculator.GetChoiceIndexWithWeights(random, 1f, 2f, 3f, 4f);
            }

            return result;
        }

        Assert.Equal(Draw(new FrameworkRandomImpl(new Random(7))), Draw(new FrameworkRandomImpl(new Random(7))));

        GlobalRandom.Seed(11);
        var first = Draw(ProbabilityCalculator.DefaultRandom);
        // The generator is shared, so it has to be seeded again; otherwise the second run would
        // continue the first sequence instead of repeating it.
        GlobalRandom.Seed(11);
        Assert.Equal(first, Draw(ProbabilityCalculator.DefaultRandom));
    }

    [Fact]
    public void GlobalRangeStaysWithinBothEnds()
    {
        GlobalRandom.Seed(3);
        for (var i = 0; i < 1000; i++)
        {
            var value = GlobalRandom.Range(0f, 2f);
            Assert.InRange(value, 0f, 2f);
            // The integer range leaves out its upper end, so Range(0, 3) yields 0 to 2, whereas
            // the float range may return both ends.
            Assert.InRange(GlobalRandom.Range(0, 3), 0, 2);
        }
    }
}
