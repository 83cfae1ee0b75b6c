namespace Mirehaul.Game.Flow;

/// <summary>The graphics quality a first run chooses from the machine.</summary>
public static class QualityDetection
{
    /// <param name="systemMemoryMB">Installed memory in MB.</param>
    /// <param name="graphicsMemoryMB">Graphics memory in MB.</param>
    /// <param name="processors">Processor count.</param>
    public static int Choose(int systemMemoryMB, int graphicsMemoryMB, int processors)
    {
        long m = (long)systemMemoryMB + graphicsMemoryMB;
        if (m >= 5001) return 3;
        if (m > 4000) return 2;
        if (m > 3000) return 1;
        if (m > 1000 && processors >= 3) return 1;
        return 0;
    }
}
