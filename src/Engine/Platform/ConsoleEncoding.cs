using System.Text;

namespace GameShell.Engine.Platform;

/// <summary>What the programs print reaches the console as UTF-8 on every OS.</summary>
public static class ConsoleEncoding
{
    /// <summary>
    /// Windows' console takes the system's code page unless told otherwise, and prints "?" for every character
    /// outside it (all of a Chinese chat line on most systems). Where the console cannot be told (none is attached),
    /// the output goes to a file or pipe, which gets the UTF-8 bytes anyway.
    /// </summary>
    public static void UseUtf8()
    {
        try { Console.OutputEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false); }
        catch (IOException) { }
    }
}
