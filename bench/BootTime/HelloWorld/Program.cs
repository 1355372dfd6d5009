namespace HelloWorld;

/// <summary>Prints one line and exits: what a .NET start costs with nothing of our own in it.</summary>
public static class Program
{
    public static void Main() => Console.WriteLine("hello");
}
