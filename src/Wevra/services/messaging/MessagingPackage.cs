namespace Wevra.Wdk.Services.Messaging;

/// <summary>The messaging package the root builds over the backend client.</summary>
public class MessagingPackage : MessagingPackageBase
{
}
