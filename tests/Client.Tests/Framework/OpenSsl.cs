/*
 * Encrypts bytes by running the external openssl command, so a test can compare a cipher with an
 * implementation it does not share. Key and IV go in as hex arguments, the input through standard
 * input, and the ciphertext comes back from standard output.
 */
using System.Diagnostics;

namespace Quiz.Client.Tests.Framework;

/// <summary>Runs the openssl command as an independent reference for the ciphers.</summary>
internal static class OpenSsl
{
    public static byte[] Encrypt(string cipher, byte[] key, byte[]? iv, byte[] input)
    {
        var arguments = new List<string> { "enc", "-" + cipher, "-K", Convert.ToHexString(key) };
        if (iv != null)
            arguments.AddRange(new[] { "-iv", Convert.ToHexString(iv) });
        if (cipher.StartsWith("des", StringComparison.Ordinal))
            arguments.AddRange(new[] { "-provider", "legacy", "-provider", "default" });

        var start = new ProcessStartInfo("openssl")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);

        using var process = Process.Start(start)!;
        var output = new MemoryStream();
        // Both output pipes are drained before the input is written; otherwise openssl could block
        // on a full pipe while this side still blocks in Write.
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardInput.BaseStream.Write(input);
        // Closing the input is the end-of-file that lets openssl write its last block and exit.
        process.StandardInput.Close();
        copy.Wait();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "openssl failed: " + errors.Result);
        return output.ToArray();
    }
}
