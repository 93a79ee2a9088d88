namespace LocalBackend.Identity;

/// <summary>
/// What a password or an older account's secret may hold, so that one text is one secret by its exact characters: no
/// control character (a NUL among them: a key padded with zeros would take "a\0" for "a") and no unpaired surrogate
/// (UTF-8 writes one as U+FFFD, so two texts would hash alike). Nothing is normalised: two spellings of a letter
/// ("é" and "e" with its accent apart) are two secrets, as their bytes are.
/// </summary>
public static class SecretText
{
    /// <summary>Why the secret cannot be one, or null when it can.</summary>
    public static string? Fault(string secret)
    {
        for (var i = 0; i < secret.Length; i++)
        {
            var c = secret[i];
            if (char.IsControl(c)) return "holds a control character";
            if (char.IsHighSurrogate(c) && i + 1 < secret.Length && char.IsLowSurrogate(secret[i + 1]))
            {
                i++;
                continue;
            }

            if (char.IsSurrogate(c)) return "holds an unpaired surrogate";
        }

        return null;
    }
}
