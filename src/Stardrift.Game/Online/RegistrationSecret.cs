using System.Security.Cryptography;
using System.Text;

namespace Stardrift.Game.Online;

/// <summary>
/// The shared secret of the username registration, handed to the game by its host. It only ever
/// leaves as a digest: the value itself is not readable, so it cannot end up in a log or a label.
/// </summary>
public sealed class RegistrationSecret
{
    private readonly string secret;

    /// <summary>Length of the secret the service and the game share.</summary>
    public const int Length = 20;

    public RegistrationSecret(string secret)
    {
        if (secret.Length != Length)
            throw new ArgumentException($"The registration secret must be {Length} characters long (it has {secret.Length}).", nameof(secret));
        this.secret = secret;
    }

    /// <summary>"hashPost" of the registration: MD5 of the UTF-8 bytes of name + secret, 32 lower-case hex digits.</summary>
    public string Hash(string username) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(username + secret)));

    public override string ToString() => "RegistrationSecret (hidden)";
}
