namespace Wevra.Wdk.Services.Messaging;

/// <summary>The messaging package: contacts, consent and sending.</summary>
public abstract class MessagingPackageBase
{
}
