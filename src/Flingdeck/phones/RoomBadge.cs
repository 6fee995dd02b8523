using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Wire;

namespace Flingdeck.Phones;

/// <summary>
/// Beside the card while a room is open: the room's QR code and its short code, so phones can join. Takes its place
/// in the table's composition (its slot follows <see cref="badge"/>).
/// </summary>
public sealed class RoomBadge : Component
{
    [Required] public RoomSystem? room;
    [Required] public GameObject? badge;
    [Required] public Image? qr;
    [Required] public Label? codeText;

    private string? shownCode;

    public override void Update()
    {
        bool show = room != null && room.isOpen && room.code != null && room.joinUrl != null;
        if (badge != null && badge.activeSelf != show) badge.SetActive(show);
        if (!show || room!.code == shownCode) return;
        shownCode = room.code;
        if (qr != null) qr.sprite = new Sprite(RoomQr.SpriteFor(world, room.code!, room.joinUrl!));
        if (codeText != null) codeText.text = RoomWire.DisplayCode(room.code!);
    }
}
