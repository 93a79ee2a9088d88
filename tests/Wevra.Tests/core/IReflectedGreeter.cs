/*
 * Lets reflection tests call an instance created by name through an interface.
 */
namespace Wevra.Tests.Core;

public interface IReflectedGreeter
{
    string Greet();
}
