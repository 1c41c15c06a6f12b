/*
 * Selects which typed characters an InputField accepts, and whether they are masked.
 */
namespace Engine.UI;

public enum InputContentType
{
    Standard = 0,
    IntegerNumber = 1,
    DecimalNumber = 2,
    Alphanumeric = 3,
    Password = 4,
}
