/*
 * Carries unchecked sign-up input; ServerApi.CreateUser trims the name and validates both values.
 */
namespace Tangloop.Game.Scripts.Api;

public sealed class CreateUserDTO
{
    public CreateUserDTO(string name, int pictureId)
    {
        this.name = name;
        this.pictureId = pictureId;
    }

    public string name;
    public int pictureId;
}
