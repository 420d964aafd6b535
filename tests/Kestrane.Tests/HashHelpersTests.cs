using Kestrane.UnsafeType;

namespace Kestrane.Tests;

public class HashHelpersTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 7)]
    [InlineData(100, 107)]
    [InlineData(7199369, 7199369)] // the last entry of the table
    [InlineData(7199370, 7199371)] // the first answer found by search
    [InlineData(7200493, 7200511)] // 7200493 is prime, but 7200492 is a multiple of HashPrime
    [InlineData(int.MaxValue, int.MaxValue)] // the search finds nothing and answers the minimum
    public void GetPrime(int min, int expected) => Assert.Equal(expected, HashHelpers.GetPrime(min));

    [Fact]
    public void GetPrimeRefusesANegativeMinimum()
    {
        var error = Assert.Throws<ArgumentException>(() => HashHelpers.GetPrime(-1));
        Assert.Equal("SR.Arg_HTCapacityOverflow", error.Message);
        Assert.Null(error.ParamName);
    }

    [Theory]
    [InlineData(3, 7)]
    [InlineData(7199369, 14398753)]
    [InlineData(1073741794, HashHelpers.MaxPrimeArrayLength)]
    [InlineData(2147483586, HashHelpers.MaxPrimeArrayLength)]
    public void ExpandPrime(int oldSize, int expected) => Assert.Equal(expected, HashHelpers.ExpandPrime(oldSize));

    [Fact]
    public void ExpandPrimeFromTheLargestSizePassesOnTheOverflowError()
    {
        var error = Assert.Throws<ArgumentException>(() => HashHelpers.ExpandPrime(HashHelpers.MaxPrimeArrayLength));
        Assert.Equal("SR.Arg_HTCapacityOverflow", error.Message);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(9, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(25, false)] // the square root itself is tried as a divisor
    [InlineData(HashHelpers.MaxPrimeArrayLength, true)]
    public void IsPrime(int candidate, bool expected) => Assert.Equal(expected, HashHelpers.IsPrime(candidate));

    [Theory]
    [InlineData(3u, 6148914691236517206ul)]
    [InlineData(1u, 0ul)]
    public void GetFastModMultiplier(uint divisor, ulong expected) =>
        Assert.Equal(expected, HashHelpers.GetFastModMultiplier(divisor));

    [Fact]
    public void TableAnswersAreThePrimesTheSearchWouldNotSkip()
    {
        // Every table entry must itself be prime and the table ascending, or GetPrime hands out a
        // composite bucket count without ever testing it.
        int previous = 0;
        int entries = 0;
        for (int min = 0; min <= 7199369; min = HashHelpers.GetPrime(min) + 1)
        {
            int prime = HashHelpers.GetPrime(min);
            Assert.True(prime > previous);
            Assert.True(HashHelpers.IsPrime(prime), $"{prime} is not prime");
            previous = prime;
            entries++;
        }

        Assert.Equal(7199369, previous);
        Assert.Equal(72, entries);
    }
}
