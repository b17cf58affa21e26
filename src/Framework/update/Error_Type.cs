namespace GameEngine;

/// <summary>Failure kinds of the per-file update; a batch failure reports the name of <see cref="DL_File_Error"/>.</summary>
public enum Error_Type
{
    DL_File_Error = 10001,
    DL_NetWork_Error = 10002,
}
