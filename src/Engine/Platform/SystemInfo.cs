namespace Engine;

/// <summary>
/// What the machine is, as the host reports it: the graphics device's name (the GL renderer string on
/// the desktop, "headless" without a renderer), the system memory and the processor count.
/// </summary>
public static class SystemInfo
{
    /// <summary>What a host without a renderer reports.</summary>
    public const string HEADLESS_DEVICE_NAME = "headless";

    /// <summary>The renderer's own name ("llvmpipe (LLVM 19.1.1, 256 bits)", "NVIDIA GeForce RTX 3060/PCIe/SSE2").</summary>
    public static string graphicsDeviceName = HEADLESS_DEVICE_NAME;
    /// <summary>System memory in megabytes.</summary>
    public static int systemMemorySize = ReadMemory();
    public static int processorCount = Environment.ProcessorCount;

    public static void Reset()
    {
        graphicsDeviceName = HEADLESS_DEVICE_NAME;
        systemMemorySize = ReadMemory();
        processorCount = Environment.ProcessorCount;
    }

    private static int ReadMemory()
    {
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
    }
}
