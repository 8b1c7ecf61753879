namespace Velmora.AssetGen.Words;

/// <summary>
/// Words kept out of every list. WordNet's usage domains catch most insults; this list
/// catches the rest, and the vulgar senses of words the sources also use innocently.
/// </summary>
public static class Blocklist
{
    // Dropped wherever they appear, also as a part of a longer entry ("x_y").
    static readonly HashSet<string> anyPart =
    [
        "arse", "arsehole", "asshole", "bastard", "bitch", "bollocks", "bullshit", "cunt", "dildo", "dyke", "fag",
        "faggot", "fuck", "fucker", "gook", "jizz", "kike", "nigga", "nigger", "paki", "porn", "pornography", "rape",
        "rapist", "retard", "shit", "slut", "spic", "twat", "wank", "wanker", "whore", "wop", "nazi", "coon",
        "negro", "chink", "honky", "hooker", "pimp", "prostitute", "harlot", "strumpet", "hussy",
        "darky", "darkey", "gringo", "wetback", "redskin", "squaw", "pickaninny", "spastic", "hitler", "genocide",
        "torturer", "executioner", "slaver", "slave", "swastika", "kaffir", "kafir",
    ];

    // Dropped only as a whole entry (they are harmless inside longer names such as "blue_tit").
    static readonly HashSet<string> whole =
    [
        "ass", "boob", "booby", "boobs", "bugger", "butt", "cock", "crap", "cum", "damn", "dick", "penis", "piss",
        "poof", "prick", "pussy", "queer", "homo", "scrotum", "tit", "tits", "vagina", "sex", "sexy", "bong",
        "reefer", "spliff", "noose", "gas_chamber", "electric_chair", "g_string", "turd", "cripple", "midget",
        "gypsy", "gyp", "imbecile", "retarded", "stripper", "stripteaser", "exotic_dancer", "hatchet_man",
    ];

    public static bool IsBlocked(string word)
    {
        if (whole.Contains(word) || anyPart.Contains(word)) return true;
        foreach (var part in word.Split('_'))
            if (anyPart.Contains(part)) return true;
        return false;
    }
}
