/*
 * Checks the lookup of types, constructors and static methods by name. TryResolve must turn the
 * usual failures into false and a null result: an unknown name, a type that does not fit, no
 * matching constructor, or a constructor that throws. A method name shared by overloads is
 * different and throws. The last tests check that TypeNameRegistry maps full names to the right
 * types, and that the type query extensions answer correctly.
 */
using System.Reflection;
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public class ReflectionHelperTests
{
    /// <summary>
    /// Must equal the full name of ReflectedGreeter; the compiler does not tie this text to the
    /// class, so a rename has to be made here too.
    /// </summary>
    private const string Greeter = "Wevra.Tests.Core.ReflectedGreeter";

    [Fact]
    public void UnknownName_GivesFalse_AgainFromTheCache()
    {
        Assert.False(ReflectionHelper.TryResolve<object>("Wevra.Nowhere.Missing", out var first));
        // Asks for the same name again, so that a remembered miss is still reported as a miss.
        Assert.False(ReflectionHelper.TryResolve<object>("Wevra.Nowhere.Missing", out var second));
        Assert.False(ReflectionHelper.TryResolveTypeInternal("", out _));
        Assert.Null(first);
        Assert.Null(second);
    }

    [Fact]
    public void PresentClass_IsCreatedWithTheGivenArguments()
    {
        Assert.True(ReflectionHelper.TryResolve<IReflectedGreeter>(Greeter, out var withArgument, "hi"));
        Assert.True(ReflectionHelper.TryResolve<IReflectedGreeter>(Greeter, out var withoutArguments));

        Assert.Equal("hi", withArgument!.Greet());
        Assert.Equal("hello", withoutArguments!.Greet());
    }

    [Fact]
    public void PresentClassOfAnotherType_OrWithoutMatchingConstructor_GivesFalseAndNone()
    {
        // The class is found, but it does not implement IDisposable and so cannot be returned as
        // the requested type.
        Assert.False(ReflectionHelper.TryResolve<IDisposable>(Greeter, out var wrongType));
        // ReflectedGreeter has constructors for no argument and for one string, so two ints match
        // neither.
        Assert.False(ReflectionHelper.TryResolve<IReflectedGreeter>(Greeter, out var wrongArguments, 1, 2));

        Assert.Null(wrongType);
        Assert.Null(wrongArguments);
    }

    [Fact]
    public void ConstructorThatThrows_GivesFalse_AndALaterCallTriesAgain()
    {
        const string name = "Wevra.Tests.Core.ReflectedFlaky";

        // The counter in ReflectedFlaky is static, so this holds as long as nothing else in the
        // process has constructed one before. The second call is attempt 2 and succeeds, which
        // shows that a failed construction is not remembered as a miss.
        Assert.False(ReflectionHelper.TryResolve<ReflectedFlaky>(name, out _));
        Assert.True(ReflectionHelper.TryResolve<ReflectedFlaky>(name, out var second));
        Assert.NotNull(second);
    }

    [Fact]
    public void StaticMethods_AreFoundByName_MissingOnesAreNot_SharedNamesAreAmbiguous()
    {
        Assert.True(ReflectionHelper.TryResolveStaticMethod(Greeter, "Twice", out var twice));
        // A static method needs no target, hence the null; 3 goes in and 6 comes back.
        Assert.Equal(6, twice!.Invoke(null, new object[] { 3 }));
        Assert.False(ReflectionHelper.TryResolveStaticMethod(Greeter, "Missing", out var missing));
        // The repeated question covers a method miss that has been asked for before.
        Assert.False(ReflectionHelper.TryResolveStaticMethod(Greeter, "Missing", out _));
        Assert.Null(missing);
        Assert.False(ReflectionHelper.TryResolveStaticMethod("Wevra.Nowhere.Missing", "Twice", out _));
        // The int and string versions cannot be told apart by name, and the exception reaches the
        // caller instead of becoming false.
        Assert.Throws<AmbiguousMatchException>(() => ReflectionHelper.TryResolveStaticMethod(Greeter, "Overloaded", out _));
    }

    [Fact]
    public void Registry_EveryNameIsItsTypesFullName_AndResolves()
    {
        Assert.NotEmpty(TypeNameRegistry.Entries);
        foreach (var (name, type) in TypeNameRegistry.Entries)
        {
            // Catches a type that was renamed or moved while its registry text stayed behind.
            Assert.Equal(name, type.FullName);
            Assert.True(ReflectionHelper.TryResolveTypeInternal(name, out var resolved));
            // Resolving the name must lead to the very same Type object that the registry holds.
            Assert.Same(type, resolved);
        }
        Assert.Equal(TypeNameRegistry.EngineThreadDispatcher, typeof(EngineThreadDispatcher).FullName);
    }

    // The root makes these by name; a wrong name silently leaves it the do-nothing Facebook wrapper or no Play Games channel.
    [Theory]
    [InlineData("Wevra.Authentication.Facebook.FacebookWrapper")]
    [InlineData("Wevra.Authentication.GooglePlayGames.Engine.GooglePlayGamesWrapperEngine")]
    public void Registry_HoldsTheSocialWrappersUnderTheNamesTheRootAsksFor(string name)
    {
        Assert.True(TypeNameRegistry.Entries.TryGetValue(name, out var type));
        Assert.Equal(name, type!.FullName);
    }

    [Fact]
    public void Extensions_AnswerTypeQueries()
    {
        // Type has properties of its own called IsEnum and IsGenericType; the static form calls
        // the extension methods.
        Assert.True(ReflectionExtensions.IsEnum(typeof(DayOfWeek)));
        Assert.True(ReflectionExtensions.IsGenericType(typeof(List<int>)));
        Assert.Equal(typeof(object), typeof(ReflectedGreeter).GetBaseType());
        Assert.Equal(MemberTypes.Method, typeof(ReflectedGreeter).GetMethod("Greet")!.GetMemberType());
        Assert.Same(typeof(ReflectedGreeter).Assembly, typeof(ReflectedGreeter).GetAssembly());
    }
}
