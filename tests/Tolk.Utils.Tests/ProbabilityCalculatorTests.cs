/*
 * Pins down how a weighted choice turns one random draw into an index, with fake sources standing
 * in for chance. Fixed draws go through five overloads at once, to show that they agree on where
 * each index's interval starts and ends. Other fakes return the maximum or throw when touched,
 * which isolates the top of the range and the cases that must not draw. Later tests cover
 * providers over a caller's list, the two real sources and the default used when no source is
 * passed. Some of them replace or reseed the global generator, so the one found at the start is
 * put back on disposal.
 */
using Tolk.Utils.ProbabilityCalculation;
using Xunit;

namespace Tolk.Utils.Tests;

public sealed class ProbabilityCalculatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this is read before the test body can swap
    /// the generator.
    /// </summary>
    private readonly Random _savedGenerator = GlobalRandom.Generator;

    public void Dispose() => GlobalRandom.Generator = _savedGenerator;

    /// <summary>
    /// Returns the same draw whatever maximum it is asked for, so a test can also place a draw
    /// outside the range.
    /// </summary>
    private sealed class FixedRandom(float draw) : IRandom
    {
        public int Calls { get; private set; }

        /// <summary>
        /// NaN equals no sum. With a start of 0, the weights [0, 0] would match their total even if
        /// the source had not been asked.
        /// </summary>
        public float LastMaximum { get; private set; } = float.NaN;

        public float NextFloat(float maxValue)
        {
            Calls++;
            LastMaximum = maxValue;
            return draw;
        }
    }

    /// <summary>
    /// Puts the draw exactly on the total, the closed upper end of the last interval.
    /// </summary>
    private sealed class ReturnsMaximum : IRandom
    {
        public float NextFloat(float maxValue) => maxValue;
    }

    private sealed class ThrowingRandom : IRandom
    {
        public float NextFloat(float maxValue) => throw new InvalidOperationException("must not draw");
    }

    private sealed class Weighted(float weight) : IWeight
    {
        public float GetWeight() => weight;
    }

    /// <summary>A generator whose every draw is fixed, to pin down how the sources scale it.</summary>
    private sealed class FixedGenerator(double sample, bool highest) : Random
    {
        /// <summary>
        /// The framework source is tested through this member, the engine source through the
        /// integer one below.
        /// </summary>
        public override double NextDouble() => sample;

        /// <summary>
        /// The upper bound of Random.Next is exclusive, so the highest value it may return is
        /// maxValue - 1.
        /// </summary>
        public override int Next(int minValue, int maxValue) => highest ? maxValue - 1 : minValue;
    }

    /// <summary>The same weights through every entry point: float list, integer list, weighted items, a function and a provider.</summary>
    private static int[] ChooseThroughEveryOverload(int[] weights, IRandom random)
    {
        // The weights stay small whole numbers, so the float and integer routes add up to exactly
        // the same bounds and may be compared without a tolerance.
        var floats = Array.ConvertAll(weights, w => (float)w);
        var items = Array.ConvertAll(weights, w => new WeightedValue<string>("w" + w, w));
        return
        [
            ProbabilityCalculator.GetChoiceIndexWithWeights(random, floats),
            ProbabilityCalculator.GetChoiceIndexWithWeights((IReadOnlyList<int>)weights, random),
            ProbabilityCalculator.GetChoiceIndexWithWeights((IReadOnlyList<WeightedValue<string>>)items, random),
            ProbabilityCalculator.GetChoiceIndexWithWeights((IReadOnlyList<int>)weights, w => w, random),
            ProbabilityCalculator.GetChoiceIndexWithWeights(new IntWeightProvider(weights), random),
        ];
    }

    /// <summary>
    /// Bounds are running sums. For [3, 0, 4] they are 0, 3, 3, 7: a draw of 3 belongs to index 0,
    /// index 1 owns the empty interval (3, 3], and 7 belongs to index 2. A draw of 0 lies below
    /// every interval and gives -1, as does a draw above the total, such as 1 for [0, 0].
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1 }, 0.5f, 0)]
    [InlineData(new[] { 1, 1 }, 1.0f, 0)]
    [InlineData(new[] { 1, 1 }, 1.5f, 1)]
    [InlineData(new[] { 1, 1 }, 2.0f, 1)]
    [InlineData(new[] { 1, 1 }, 0f, -1)]
    [InlineData(new[] { 0, 5, 0 }, 0.001f, 1)]
    [InlineData(new[] { 0, 5, 0 }, 2.5f, 1)]
    [InlineData(new[] { 0, 5, 0 }, 5f, 1)]
    [InlineData(new[] { 0, 0 }, 0f, -1)]
    [InlineData(new[] { 0, 0 }, 1f, -1)]
    [InlineData(new[] { 2, 3 }, 2f, 0)]
    [InlineData(new[] { 2, 3 }, 2.0001f, 1)]
    [InlineData(new[] { 3, 0, 4 }, 3f, 0)]
    [InlineData(new[] { 3, 0, 4 }, 7f, 2)]
    public void EachIndexOwnsTheIntervalOpenBelowAndClosedAbove(int[] weights, float draw, int expected)
    {
        var random = new FixedRandom(draw);
        var results = ChooseThroughEveryOverload(weights, random);

        Assert.All(results, r => Assert.Equal(expected, r));
        // All overloads share one source, so this count shows that each draws once. The next check
        // shows that the maximum asked for is the plain sum of the weights.
        Assert.Equal(results.Length, random.Calls);
        Assert.Equal(weights.Sum(), random.LastMaximum);
    }

    [Fact]
    public void ADrawOfTheTotalGoesToTheLastIndexWithAPositiveWeight()
    {
        Assert.Equal(1, ProbabilityCalculator.GetChoiceIndexWithWeights(new[] { 2, 3 }, new ReturnsMaximum()));
        // The bounds are 1, 5, 5, 5: the walk reaches 5 at index 1 and must not run on into the
        // trailing zero weights.
        Assert.Equal(1, ProbabilityCalculator.GetChoiceIndexWithWeights(new ReturnsMaximum(), 1f, 4f, 0f, 0f));
        // Sums that floats cannot hold exactly still end on the total: the walk repeats the same additions.
        Assert.Equal(2, ProbabilityCalculator.GetChoiceIndexWithWeights(new ReturnsMaximum(), 0.1f, 0.2f, 0.3f));
        Assert.Equal(9, ProbabilityCalculator.GetChoiceIndexWithWeights(new ReturnsMaximum(), Enumerable.Repeat(0.7f, 10).ToArray()));
    }

    /// <summary>
    /// With one weight the answer is index 0 whatever the weight is. The last case uses a lone
    /// weight of 0, although two zero weights would give -1.
    /// </summary>
    [Fact]
    public void OneWeightIsChosenWithoutReadingItOrDrawing()
    {
        Assert.Equal(0, ProbabilityCalculator.GetChoiceIndexWithWeights(new ThrowingRandom(), 3f));
        Assert.Equal(0, ProbabilityCalculator.GetChoiceIndexWithWeights(new[] { 3 }, new ThrowingRandom()));
        var calls = 0;
        Assert.Equal(0, ProbabilityCalculator.GetChoiceIndexWithWeights(new[] { "only" }, _ => { calls++; return 1f; }, new ThrowingRandom()));
        Assert.Equal(0, calls);
        // Even a missing source is fine: nothing is drawn.
        Assert.Equal(0, ProbabilityCalculator.GetChoiceIndexWithWeights(new FloatWeightProvider(new[] { 0f }), null!));
    }

    [Fact]
    public void EveryEntryPointRejectsEmptyWeights()
    {
        // Wrapped in delegates so that each call is made, and its exception caught, on its own.
        // The throwing source in the last one shows that the length is checked before anything is
        // drawn.
        var attempts = new Action[]
        {
            () => ProbabilityCalculator.GetChoiceIndexWithWeights(new FixedRandom(1f)),
            () => ProbabilityCalculator.GetChoiceIndexWithWeights(Array.Empty<int>(), new FixedRandom(1f)),
            () => ProbabilityCalculator.GetChoiceIndexWithWeights(Array.Empty<WeightedValue<int>>()),
            () => ProbabilityCalculator.GetChoiceIndexWithWeights(Array.Empty<string>(), _ => 1f),
            () => ProbabilityCalculator.GetChoiceIndexWithWeights(new FloatWeightProvider(Array.Empty<float>()), new ThrowingRandom()),
        };
        foreach (var attempt in attempts)
        {
            var error = Assert.Throws<ArgumentOutOfRangeException>(attempt);
            Assert.Equal("weights", error.ParamName);
            // Only the start is compared, because .NET appends the parameter name to the message
            // of an argument exception.
            Assert.StartsWith("Length is zero", error.Message);
        }
    }

    /// <summary>
    /// The missing source is tried with two weights, since a single weight returns before the
    /// source is needed.
    /// </summary>
    [Fact]
    public void TheCoreNeedsAProviderAndASource()
    {
        var missingProvider = Assert.Throws<ArgumentNullException>(
            () => ProbabilityCalculator.GetChoiceIndexWithWeights((IWeightProvider)null!, new FixedRandom(1f)));
        Assert.Equal("weights", missingProvider.ParamName);

        // The core does not fall back to the default source; only the convenience overloads do.
        var missingSource = Assert.Throws<ArgumentNullException>(
            () => ProbabilityCalculator.GetChoiceIndexWithWeights(new FloatWeightProvider(new[] { 1f, 1f }), null!));
        Assert.Equal("random", missingSource.ParamName);
    }

    [Fact]
    public void AWeightFunctionIsCalledTwiceForEachItemOfADraw()
    {
        var calls = 0;
        ProbabilityCalculator.GetChoiceIndexWithWeights(new[] { 1f, 2f, 3f }, w => { calls++; return w; }, new FixedRandom(4f));
        // Three reads to add up the total, then three in the walk: the bounds are 1, 3, 6, so a
        // draw of 4 is matched only at the last item.
        Assert.Equal(6, calls);

        // Every item is read twice, also when the draw matches early.
        calls = 0;
        Assert.Equal(0, ProbabilityCalculator.GetChoiceIndexWithWeights(new[] { 1f, 2f, 3f }, w => { calls++; return w; }, new FixedRandom(0.5f)));
        // Three reads for the total and one in the walk, which stops at index 0 because 0.5 lies
        // in (0, 1].
        Assert.Equal(4, calls);
    }

    /// <summary>
    /// A provider keeps a reference to the list, not a copy, so replaced and added elements count
    /// in the next choice.
    /// </summary>
    [Fact]
    public void ProvidersReadTheCallersListAsItIsNow()
    {
        var ints = new List<int> { 1, 0 };
        var intProvider = new IntWeightProvider(ints);
        ints[0] = 0;
        ints[1] = 4;
        ints.Add(4);
        Assert.Equal(3, intProvider.Count());
        // The list now reads [0, 4, 4], so a draw of 2 falls in (0, 4], which is index 1.
        Assert.Equal(1, ProbabilityCalculator.GetChoiceIndexWithWeights(intProvider, new FixedRandom(2f)));

        var items = new List<Weighted> { new(1f), new(1f) };
        var itemProvider = new WeightListWeightProvider<Weighted>(items);
        items[1] = new Weighted(9f);
        Assert.Equal(9f, itemProvider.GetWeightAtIdx(1));

        var floats = new List<float> { 2f };
        var floatProvider = new FloatWeightProvider(floats);
        floats.Add(6f);
        Assert.Equal(1, ProbabilityCalculator.GetChoiceIndexWithWeights(floatProvider, new FixedRandom(3f)));
    }

    [Fact]
    public void NegativeWeightsFollowTheSameIntervals()
    {
        // Not guarded: [2, -1, 3] has bounds 0, 2, 1, 4; index 1's interval (2, 1] is empty.
        Assert.Equal(0, ProbabilityCalculator.GetChoiceIndexWithWeights(new FixedRandom(1.5f), 2f, -1f, 3f));
        // The walk compares 2.5 with 2, then 1, then 4, and stops at the first bound that is not
        // below the draw.
        Assert.Equal(2, ProbabilityCalculator.GetChoiceIndexWithWeights(new FixedRandom(2.5f), 2f, -1f, 3f));
    }

    [Fact]
    public void YieldReturnsTheChosenElementItself()
    {
        var a = new WeightedValue<string>("a", 1);
        var b = new WeightedValue<string>("b", 3);
        var items = new List<WeightedValue<string>> { a, b };

        // Weights 1 and 3 give the intervals (0, 1] and (1, 4], so a draw of 2 picks b and a draw
        // of 1 picks a.
        Assert.Same(b, items.Yield(new FixedRandom(2f)));
        Assert.Equal("a", items.Yield(new FixedRandom(1f)).value);
        // No choice: the list itself refuses index -1.
        Assert.Throws<ArgumentOutOfRangeException>(() => items.Yield(new FixedRandom(0f)));
    }

    [Fact]
    public void WeightedValuesKeepTheirValueAndWeight()
    {
        var item = new WeightedValue<int>(7, 3);
        Assert.Equal(7, item.value);
        Assert.Equal(3f, item.GetWeight());
        Assert.Equal(0f, new WeightedValue<int>().GetWeight());
        // A negative weight is refused when the item is made, whereas the calculator accepts one
        // in a plain float list.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new WeightedValue<int>(1, -1));
        Assert.Equal("weight", error.ParamName);
    }

    [Fact]
    public void TheFrameworkSourceScalesItsGeneratorsDoubleAndNarrowsTheProduct()
    {
        Assert.Equal(1.5f, new FrameworkRandomImpl(new FixedGenerator(0.75, false)).NextFloat(2f));
        const double sample = 0.123456789012345;
        // The product is taken in double and narrowed once at the end. Narrowing the sample first
        // could round to a different float.
        Assert.Equal((float)(sample * 3.3f), new FrameworkRandomImpl(new FixedGenerator(sample, false)).NextFloat(3.3f));

        // Shared with the caller: draws made through it advance the caller's generator.
        var shared = new Random(7);
        var source = new FrameworkRandomImpl(shared);
        var twin = new Random(7);
        source.NextFloat(1f);
        twin.NextDouble();
        // Equal seeds give equal sequences, so the two agree here only if NextFloat used up
        // exactly one double of the shared generator.
        Assert.Equal(twin.NextDouble(), shared.NextDouble());
    }

    /// <summary>
    /// The double sample is 0 in both cases, so the different results come from the integer draw:
    /// its lowest value maps to 0 and its highest to the full maximum, which makes this range
    /// closed at both ends.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 4f)]
    public void TheEngineSourceReachesBothEnds(bool highest, float expected)
    {
        GlobalRandom.Generator = new FixedGenerator(0, highest);
        Assert.Equal(expected, new EngineRandomImpl().NextFloat(4f));
    }

    [Fact]
    public void ConvenienceOverloadsWithoutASourceDrawFromTheSharedDefault()
    {
        Assert.IsType<EngineRandomImpl>(ProbabilityCalculator.DefaultRandom);
        Assert.Same(ProbabilityCalculator.DefaultRandom, ProbabilityCalculator.DefaultRandom);

        static int[] Draw(IRandom? random)
        {
            var result = new int[40];
            for (var i = 0; i < result.Length; i++)
                result[i] = ProbabilityCalculator.GetChoiceIndexWithWeights(random, 1f, 2f, 3f, 4f);
            return result;
        }

        // Seeding again with the same number before the second series replays the same draws, so
        // equal results mean that both series use the global generator.
        GlobalRandom.Seed(11);
        var implicitDefault = Draw(null);
        GlobalRandom.Seed(11);
        var explicitEngine = Draw(new EngineRandomImpl());
        Assert.Equal(implicitDefault, explicitEngine);
        // Finding both the first and the last index rules out a constant series, for which the
        // comparison above would prove nothing.
        Assert.Contains(3, implicitDefault);
        Assert.Contains(0, implicitDefault);
    }

    [Fact]
    public void DrawsFollowTheWeightsOverManyRuns()
    {
        var random = new FrameworkRandomImpl(new Random(5));
        var counts = new int[3];
        for (var i = 0; i < 30000; i++) counts[ProbabilityCalculator.GetChoiceIndexWithWeights(random, 1f, 0f, 3f)]++;
        Assert.Equal(0, counts[1]);
        // Weights 1 and 3 should give about 7,500 and 22,500 picks, a ratio of 3. The fixed seed
        // makes the outcome repeatable.
        Assert.InRange(counts[2] / (double)counts[0], 2.8, 3.2);
    }
}
