namespace Furrowfield.Engine;

// Stand-in until the core's Log lands; removed on merge.
public static class Log
{
    public static event Action<string>? LineWritten;
    public static void Error(string message)
    {
        string line = "ERROR " + message;
        Console.Error.WriteLine(line);
        LineWritten?.Invoke(line);
    }
}
