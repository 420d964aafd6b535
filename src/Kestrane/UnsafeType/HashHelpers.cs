namespace Kestrane.UnsafeType;

/// <summary>Chooses prime sizes for hash tables and the multiplier of their fast remainder.</summary>
public static class HashHelpers
{
    public const uint HashCollisionThreshold = 100;

    // The largest prime below 2^31 that still fits an array length.
    public const int MaxPrimeArrayLength = 0x7FFFFFC3;

    // Sizes found by search skip primes p with p - 1 divisible by this, because such a size would
    // make the hash step and the table length share the factor.
    public const int HashPrime = 101;

    // Table sizes that grow by about 1.2 each step; requests up to the last entry never pay for a
    // primality test.
    private static readonly int[] s_primes =
    [
        3, 7, 11, 17, 23, 29, 37, 47,
        59, 71, 89, 107, 131, 163, 197, 239,
        293, 353, 431, 521, 631, 761, 919, 1103,
        1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861,
        5839, 7013, 8419, 10103, 12143, 14591, 17519, 21023,
        25229, 30293, 36353, 43627, 52361, 62851, 75431, 90523,
        108631, 130363, 156437, 187751, 225307, 270371, 324449, 389357,
        467237, 560689, 672827, 807403, 968897, 1162687, 1395263, 1674319,
        2009191, 2411033, 2893249, 3471899, 4166287, 4999559, 5999471, 7199369,
    ];

    public static bool IsPrime(int candidate)
    {
        if ((candidate & 1) != 0)
        {
            int limit = candidate < 0 ? 0 : (int)Math.Sqrt(candidate);
            for (int divisor = 3; divisor <= limit; divisor += 2)
            {
                if (candidate % divisor == 0)
                {
                    return false;
                }
            }

            return true;
        }

        return candidate == 2;
    }

    public static int GetPrime(int min)
    {
        if (min < 0)
        {
            throw new ArgumentException("SR.Arg_HTCapacityOverflow");
        }

        foreach (int prime in s_primes)
        {
            if (prime >= min)
            {
                return prime;
            }
        }

        for (int candidate = min | 1; candidate < int.MaxValue; candidate += 2)
        {
            if (IsPrime(candidate) && (candidate - 1) % HashPrime != 0)
            {
                return candidate;
            }
        }

        return min;
    }

    public static int ExpandPrime(int oldSize)
    {
        int newSize = unchecked(2 * oldSize);

        // Past the largest array length, growing stops at the largest prime that still fits, once.
        if ((uint)newSize > MaxPrimeArrayLength && MaxPrimeArrayLength > oldSize)
        {
            return MaxPrimeArrayLength;
        }

        return GetPrime(newSize);
    }

    public static ulong GetFastModMultiplier(uint divisor) => unchecked(ulong.MaxValue / divisor + 1);
}
