/*
 * Declares a class with an empty constructor and no other members.
 */
namespace Config;

public class ConfigDataTemp
{
    public ConfigDataTemp()
    {
    }
}
