using BenchmarkDotNet.Running;

namespace Burgmark.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // The render benchmark needs a GL window, which BenchmarkDotNet's child processes cannot share.
        if (args.Length > 0 && args[0] == "render")
        {
            return Rendering.RenderBenchmark.Run(args[1..]);
        }

        switch (args.FirstOrDefault())
        {
            case "geometry-stats":
                return Geometry.GeometryConsole.Stats();
            case "geometry-frame":
                return Geometry.GeometryConsole.Frame(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
