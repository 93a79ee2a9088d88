/*
 * Offers reflection tests a class to create by name, with two constructors and static methods to
 * find.
 */
namespace Wevra.Tests.Core;

public sealed class ReflectedGreeter : IReflectedGreeter
{
    public ReflectedGreeter()
        : this("hello")
    {
    }

    public ReflectedGreeter(string greeting)
    {
        Greeting = greeting;
    }

    public string Greeting { get; }

    public string Greet() => Greeting;

    public static int Twice(int value) => value * 2;

    /// <summary>
    /// Sharing its name with the string version makes a lookup by name alone ambiguous.
    /// </summary>
    public static void Overloaded(int value)
    {
    }

    public static void Overloaded(string value)
    {
    }
}
