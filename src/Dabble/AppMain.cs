namespace Dabble;

public static class AppMain
{
    public static int Run(string[] args) => 0;
}
