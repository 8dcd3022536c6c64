/*
 * Holds an account id plus the changes its constructor was given; a change not given stays null.
 */
namespace Tangloop.Game.Scripts.Api;

/// <summary>A rename and/or a new profile picture for an existing account.</summary>
public sealed class UpdateUserDTO
{
    public UpdateUserDTO(string id, string? name)
    {
        this.id = id;
        this.name = name;
    }

    public UpdateUserDTO(string id, int pictureId)
    {
        this.id = id;
        this.pictureId = pictureId;
    }

    public UpdateUserDTO(string id, string? name, int pictureId)
    {
        this.id = id;
        this.name = name;
        this.pictureId = pictureId;
    }

    public string id;
    public string? name;
    /// <summary>
    /// Nullable so that unset differs from 0, the id Account.SetName falls back to when no picture
    /// is equipped.
    /// </summary>
    public int? pictureId;
}
