namespace Tavimo.Bench;

public static class DesktopBench
{
    public static int Run(string[] args) => 0;
}

public static class BareQuads
{
    public static int Run(string[] args) => 0;
}
