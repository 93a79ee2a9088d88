using Wevra.Core.ErrorHandling;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>The service over the shared backend client, with the notifier the root made on the realtime client.</summary>
public class ConversationPackage : ConversationPackageBase
{
    private readonly ConversationServiceBase? service;
    private readonly ConversationNotifierBase? notifier;

    public ConversationPackage(ServicesCommonPackageBase? servicesCommon, ConversationNotifierBase? notifier)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(servicesCommon, "servicesCommon");
        checks.NotNull(notifier, "notifier");
        if (!checks.IsSuccessful) return;
        service = new ConversationService(servicesCommon!.Client);
        this.notifier = notifier;
    }

    public override ConversationServiceBase? Service => service;

    public override ConversationNotifierBase? Notifier => notifier;

    // The service holds nothing to release.
    protected override void Dispose(bool disposing)
    {
        if (disposing) notifier?.Dispose();
    }
}
