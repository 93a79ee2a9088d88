/*
 * Lets calling code obtain a transport without naming its concrete class.
 */
namespace Wevra.Core.Net;

public abstract class TransportFactoryBase
{
    public abstract TransportBase CreateTransport();
}
