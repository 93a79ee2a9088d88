/*
 * Numbers the audience kinds explicitly; an unset value reads as Unspecified.
 */
namespace Wevra.Wdk.Services.Conversation;

public enum Audience
{
    Unspecified = 0,
    OneToOne = 1,
    OneToMany = 2,
}
