/*
 * Ties access to the experiment service to a disposable owner.
 */
namespace Wevra.Wdk.Services.Orvo;

public interface IOrvoPackage : IDisposable
{
    OrvoServiceBase? Service { get; }
}
