using System.Diagnostics;
using System.Text;

namespace SyncManager;

/// <summary>Writes a captured stack in the loggers' one-line-per-frame form.</summary>
internal static class StackText
{
    /// <summary>Appends one "\t{type}:{method} (at {file}:{line})" line for each frame from <paramref name="startFrame"/> outward.</summary>
    public static void Append(StringBuilder sb, StackTrace stack, int startFrame)
    {
        for (int i = startFrame; i < stack.FrameCount; i++)
        {
            var frame = stack.GetFrame(i);
            var method = frame?.GetMethod();
            sb.AppendFormat("\t{0}:{1} (at {2}:{3})\n", method?.DeclaringType, method?.Name, frame?.GetFileName(), frame?.GetFileLineNumber());
        }
    }
}
