using Stardrift.Engine.Core;

namespace Stardrift.Game.Theatre;

/// <summary>
/// The hand-over to a level that is to be watched rather than driven: whoever wants it (the level
/// panel's "Watch", the watch command) books the show and loads the level, and the level scene takes
/// the booking as it is built. It lives in the game's services, not in the preferences: nothing is
/// stored, so a game stopped on the way never opens the level's next visit in the theatre, and the
/// frames of a file travel with it.
/// </summary>
public sealed class TheatreBooking
{
    private TheatreShow? booked;

    public static void Book(Runtime runtime, TheatreShow show)
    {
        var booking = runtime.Services.TryGet<TheatreBooking>();
        if (booking is null)
        {
            booking = new TheatreBooking();
            runtime.Services.Set(booking);
        }
        booking.booked = show;
    }

    /// <summary>The show booked for <paramref name="level"/>, once; a booking for another level is dropped with it.</summary>
    public static TheatreShow? Take(Runtime runtime, string level)
    {
        if (runtime.Services.TryGet<TheatreBooking>() is not { booked: { } show } booking) return null;
        booking.booked = null;
        return show.Level == level ? show : null;
    }
}
