using Gloam.Platform.Scene;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>Something the player takes with the use button: the kit calls it on objects tagged "Usable", passing the player's object.</summary>
public interface IUsable
{
    void PickUpItem(GameObject user);
}
