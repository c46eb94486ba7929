using System.Text;

namespace Lunora.Api.Admin;

/// <summary>Where an admin command reads passwords and writes its output; a terminal or, in tests, text buffers.</summary>
public sealed class AdminConsole(TextReader input, TextWriter output, TextWriter error, bool interactive)
{
    public static AdminConsole Terminal => new(Console.In, Console.Out, Console.Error, !Console.IsInputRedirected);

    public TextWriter Out => output;

    public TextWriter Error => error;

    /// <summary>
    /// The password from standard input: the first line when piped in, or typed at a prompt without echo.
    /// It never appears on a command line, so it stays out of the shell history and the process list.
    /// </summary>
    public string ReadPassword(string prompt)
    {
        if (!interactive) return input.ReadLine() ?? throw new AdminException("No password was given on standard input.");

        error.Write(prompt);
        var typed = new StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            if (key.Key == ConsoleKey.Backspace)
            {
                if (typed.Length > 0) typed.Length--;
            }
            else if (!char.IsControl(key.KeyChar))
            {
                typed.Append(key.KeyChar);
            }
        }

        error.WriteLine();
        return typed.ToString();
    }
}
