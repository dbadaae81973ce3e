namespace Pegs.Hello;

/// <summary>A hello-world: the floor under any .NET process's start, for the headless start's ratio.</summary>
public static class Program
{
    public static void Main() => Console.WriteLine("hello");
}
