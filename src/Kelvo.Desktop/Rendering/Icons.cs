using SkiaSharp;

namespace Kelvo.Desktop.Rendering;

/// <summary>
/// The line icons the layouts name, drawn as paths into a square. An unknown name draws an
/// outlined square, so a misspelt icon shows up on screen instead of vanishing.
/// </summary>
/// <remarks>
/// Geometry is written on a unit square and stays inside about 0.1..0.9 once the stroke (about a
/// tenth of the side) is added, so icons of one row line up and none touches its neighbour.
/// Every open shape uses the one stroke paint; people, handsets, the mic and the speaker are
/// filled, because at 40 px an outlined head is a blob.
/// </remarks>
internal static partial class Icons
{
    public static void Draw(SKCanvas canvas, string name, SKRect r, SKPaint stroke, SKPaint fill, SKPathBuilder path)
    {
        path.Reset();
        var pen = new IconPen(canvas, r, stroke, fill, path);
        switch (name)
        {
            case "back": Back(pen); break;
            case "chevron": Chevron(pen); break;
            case "close": Close(pen); break;
            case "plus": Plus(pen); break;
            case "check": Check(pen); break;
            case "search": Search(pen); break;
            case "menu": Menu(pen); break;
            case "more": More(pen); break;
            case "settings": Settings(pen); break;
            case "logout": Logout(pen); break;
            case "send": Send(pen); break;
            case "chat": Chat(pen); break;
            case "edit": Edit(pen); break;
            case "trash": Trash(pen); break;
            case "copy": Copy(pen); break;
            case "link": Link(pen); break;
            case "history": History(pen); break;
            case "sync": Sync(pen); break;
            case "globe": Globe(pen); break;
            case "bell": Bell(pen); break;
            case "user": User(pen); break;
            case "group": Group(pen); break;
            case "invite": Invite(pen); break;
            case "call": Call(pen); break;
            case "hangup": Hangup(pen); break;
            case "phone-in": PhoneIn(pen); break;
            case "phone-out": PhoneOut(pen); break;
            case "phone-missed": PhoneMissed(pen); break;
            case "mic": Mic(pen); break;
            case "mic-off": MicOff(pen); break;
            case "volume": Volume(pen); break;
            case "volume-off": VolumeOff(pen); break;
            default:
                canvas.DrawRect(pen.Box(0.2f, 0.2f, 0.8f, 0.8f), stroke);
                break;
        }
    }
}
