namespace Quarry.Pipeline;

/// <summary>A content problem the pipeline reports and stops on; the message names the file.</summary>
public sealed class PipelineException(string message, Exception? inner = null) : Exception(message, inner);
