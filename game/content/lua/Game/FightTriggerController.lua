-- Trigger contacts between roles: the first contact of a fight stops the walk and starts the exchange of blows.
FightTriggerController = { contacts = 0, onMeet = nil }

function FightTriggerController.OnTriggerEnter(role, other)
    FightTriggerController.contacts = FightTriggerController.contacts + 1
    if FightTriggerController.onMeet then
        FightTriggerController.onMeet(role, other)
    end
end

function FightTriggerController.OnTriggerStay(role, other)
end

function FightTriggerController.OnTriggerExit(role, other)
    FightTriggerController.contacts = math.max(0, FightTriggerController.contacts - 1)
end
