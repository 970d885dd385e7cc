namespace Korvane.Collector;

/// <summary>A share with its 95 % interval.</summary>
public readonly record struct Share(long count, long of)
{
    public double rate => of == 0 ? double.NaN : (double)count / of;
    public (double low, double high) interval => Stats.Wilson(count, of);
}

/// <summary>A difference between two samples with its 95 % interval and the chance of one this large by luck.</summary>
public readonly record struct Difference(double value, double low, double high, double p)
{
    /// <summary>The interval leaves out no difference at all.</summary>
    public bool significant => !double.IsNaN(low) && (low > 0 || high < 0);
}

public static class Stats
{
    public const double Z95 = 1.959963984540054;

    /// <summary>Wilson's score interval: sound for small counts and for shares near 0 or 1.</summary>
    public static (double low, double high) Wilson(long count, long of)
    {
        if (of == 0) return (double.NaN, double.NaN);
        double n = of, p = count / n, z2 = Z95 * Z95;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = Z95 * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n)) / (1 + z2 / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>b − a: Newcombe's interval from the two Wilson intervals, and the two-proportion z-test.</summary>
    public static Difference Compare(Share a, Share b)
    {
        if (a.of == 0 || b.of == 0) return new Difference(double.NaN, double.NaN, double.NaN, double.NaN);
        var (la, ua) = a.interval;
        var (lb, ub) = b.interval;
        double pa = a.rate, pb = b.rate, d = pb - pa;
        double low = d - Math.Sqrt((pb - lb) * (pb - lb) + (ua - pa) * (ua - pa));
        double high = d + Math.Sqrt((ub - pb) * (ub - pb) + (pa - la) * (pa - la));
        double pooled = (double)(a.count + b.count) / (a.of + b.of);
        double se = Math.Sqrt(pooled * (1 - pooled) * (1.0 / a.of + 1.0 / b.of));
        double p = se == 0 ? (d == 0 ? 1 : 0) : 2 * (1 - NormalCdf(Math.Abs(d) / se));
        return new Difference(d, low, high, p);
    }

    /// <summary>b − a of two means from counts, sums and sums of squares (Welch, with the normal quantile: samples are large).</summary>
    public static Difference CompareMeans(long na, double sumA, double squaresA, long nb, double sumB, double squaresB)
    {
        if (na < 2 || nb < 2) return new Difference(double.NaN, double.NaN, double.NaN, double.NaN);
        double ma = sumA / na, mb = sumB / nb;
        double va = Math.Max(0, (squaresA - na * ma * ma) / (na - 1)), vb = Math.Max(0, (squaresB - nb * mb * mb) / (nb - 1));
        double se = Math.Sqrt(va / na + vb / nb), d = mb - ma;
        double p = se == 0 ? (d == 0 ? 1 : 0) : 2 * (1 - NormalCdf(Math.Abs(d) / se));
        return new Difference(d, d - Z95 * se, d + Z95 * se, p);
    }

    public static double NormalCdf(double x) => 0.5 * Erfc(-x / Math.Sqrt(2));

    /// <summary>The complementary error function to about 1e-7 (Numerical Recipes' Chebyshev fit).</summary>
    private static double Erfc(double x)
    {
        double z = Math.Abs(x), t = 1 / (1 + 0.5 * z);
        double r = t * Math.Exp(-z * z - 1.26551223 + t * (1.00002368 + t * (0.37409196 + t * (0.09678418 + t * (-0.18628806
            + t * (0.27886807 + t * (-1.13520398 + t * (1.48851587 + t * (-0.82215223 + t * 0.17087277)))))))));
        return x >= 0 ? r : 2 - r;
    }
}
