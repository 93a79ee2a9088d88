/*
 * Models the choices a security challenge offers: up to three options, each with an id and a
 * label. ParseUnwrapping opens the surrounding object and hands the inner one to Parse, which in
 * turn calls Option.Parse for each known key. One reader is passed down through these calls, so
 * each level must consume its own part before the level above goes on. ToJson writes the inner
 * object alone, without the wrapper.
 */
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Identity;

/// <summary>The sign-in methods the server offers to answer a security challenge.</summary>
public class SecurityChallengeInfo
{
    public SecurityChallengeInfo()
    {
    }

    public SecurityChallengeInfo(Option? facebookId, Option? emailAuthId, Option? emailPasswordId)
    {
        FaceboookId = facebookId;
        EmailAuthId = emailAuthId;
        EmailPasswordId = emailPasswordId;
    }

    public Option? FaceboookId { get; set; }

    public Option? EmailAuthId { get; set; }

    public Option? EmailPasswordId { get; set; }

    public static SecurityChallengeInfo? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var record = new SecurityChallengeInfo();
        while (reader.ReadKey() is { } key)
        {
            // A method left out of the JSON stays null. An option that parses to null does not
            // erase one read earlier under the same key.
            if (key == "facebook") record.FaceboookId = Option.Parse(reader) ?? record.FaceboookId;
            else if (key == "email_authcode") record.EmailAuthId = Option.Parse(reader) ?? record.EmailAuthId;
            else if (key == "email_password") record.EmailPasswordId = Option.Parse(reader) ?? record.EmailPasswordId;
            else IdentityJson.UnknownKey(reader, key, nameof(SecurityChallengeInfo));
        }

        return record;
    }

    /// <summary>Reads the wrapper the challenge travels in: its "security_challenge_options", or null without one.</summary>
    public static SecurityChallengeInfo? ParseUnwrapping(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        SecurityChallengeInfo? info = null;
        while (reader.ReadKey() is { } key)
        {
            // Assigns without a fallback, so with a repeated key the last one counts, even if it
            // parses to null. The loop goes on after the match to read the wrapper through to its
            // end.
            if (key == "security_challenge_options") info = Parse(reader);
            else IdentityJson.UnknownKey(reader, key, "SecurityChallengeInfo wrapper");
        }

        return info;
    }

    public JsonFragment ToJson()
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(3);
        // An absent option reaches PutRecord as null, since ?. skips ToJson.
        IdentityJson.PutRecord(json, "facebook", FaceboookId?.ToJson());
        IdentityJson.PutRecord(json, "email_authcode", EmailAuthId?.ToJson());
        IdentityJson.PutRecord(json, "email_password", EmailPasswordId?.ToJson());
        json.ObjectEnd();
        return json;
    }

    public override string ToString() => ToJson().ToString();

    /// <summary>One offered method: its id and the label to show.</summary>
    public class Option
    {
        public Option()
        {
        }

        public Option(string? id, string? label)
        {
            Id = id;
            Label = label;
        }

        public string? Id { get; set; }

        public string? Label { get; set; }

        public static Option? Parse(JsonReader? reader)
        {
            if (reader is null || !reader.ReadObjectStart()) return null;
            var option = new Option();
            while (reader.ReadKey() is { } key)
            {
                // Id and label are independent: an option with just one of them is still returned,
                // with the other null.
                if (key == "id") option.Id = IdentityJson.ReadText(reader) ?? option.Id;
                else if (key == "label") option.Label = IdentityJson.ReadText(reader) ?? option.Label;
                else IdentityJson.UnknownKey(reader, key, "SecurityChallengeInfo.Option");
            }

            return option;
        }

        public JsonFragment ToJson()
        {
            var json = new JsonFragment(false);
            json.ObjectBegin(2);
            // Null members are left out, so an option with no id and no label becomes an object
            // without keys.
            if (Id is not null) json.Put("id", Id);
            if (Label is not null) json.Put("label", Label);
            json.ObjectEnd();
            return json;
        }

        public override string ToString() => ToJson().ToString();
    }
}
